/*
 * Checks tween sequences, loops, callbacks and pooling by running a real engine for a set time.
 * Each test builds its tweens through Tweens, moves the clock with Run, and compares positions,
 * callback order or pooled objects. The engine rethrows exceptions from callbacks, so a failing
 * callback fails the test. Nothing moves between calls to Run, which lets a test look at the state
 * at an exact time.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Tweening;

namespace Bellwisp.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// One sixteenth of a second is exact in binary, so frame times add up without rounding error
    /// and land exactly on times such as 0.25.
    /// </summary>
    private const double Frame = 0.0625;

    private readonly GameEngine _engine = new() { ThrowOnCallbackException = true };

    private Tweener Tweens => _engine.Tweens;

    [Theory]
    // time, x of the first object, y of the second; the timeline is: A 0..1, B joins A with a 0.5 delay (0.5..1.5),
    // an interval to 2.5, C (on the first object) 2.5..3.5
    [InlineData(0.5f, 5f, 0f)]
    [InlineData(1f, 10f, 5f)]
    [InlineData(2f, 10f, 10f)]
    [InlineData(3f, 15f, 10f)]
    [InlineData(4f, 20f, 10f)]
    public void Append_join_and_interval_lay_out_the_timeline(float seconds, float expectedX, float expectedY)
    {
        var a = _engine.Scene.CreateObject("A");
        var b = _engine.Scene.CreateObject("B");
        var sequence = Tweens.Sequence()
            .Append(Tweens.MoveLocal(a.Transform, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear))
            .Join(Tweens.MoveLocal(b.Transform, new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear).SetDelay(0.5f))
            .AppendInterval(1f)
            .Append(Tweens.MoveLocal(a.Transform, new Vector3(20f, 0f, 0f), 1f).SetEase(Ease.Linear));

        // B ends last, at 0.5 + 1 = 1.5; the interval brings the timeline to 2.5 and C to 3.5. An
        // appended step therefore waits for the joined tween too, not just for A.
        Assert.Equal(3.5f, sequence.Duration);
        Run(seconds);

        Assert.Equal(expectedX, a.Transform.LocalPosition.X, 4);
        Assert.Equal(expectedY, b.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Callbacks_fire_once_in_timeline_order_and_the_sequence_completes_last()
    {
        var log = new List<string>();
        var a = _engine.Scene.CreateObject("A");
        Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(Tweens.MoveLocal(a.Transform, Vector3.One, 0.25f).OnComplete(() => log.Add("moved")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("after interval"))
            .OnComplete(() => log.Add("done"));

        // Runs far past the end at 0.5 s, so a callback that fired again would show up in the
        // list.
        Run(2f);

        Assert.Equal(["start", "moved", "after interval", "done"], log);
    }

    /// <summary>
    /// The second tween starts at x = 10, so rewinding has to undo it before the first one to end
    /// at zero. SetAutoKill(false) keeps the finished sequence available for Rewind and Play.
    /// </summary>
    [Fact]
    public void Tagged_sequence_rewinds_every_child_to_the_first_start()
    {
        var a = _engine.Scene.CreateObject("A");
        Tweens.Sequence()
            .Append(Tweens.MoveLocal(a.Transform, new Vector3(10f, 0f, 0f), 0.5f))
            .Append(Tweens.MoveLocal(a.Transform, new Vector3(10f, 10f, 0f), 0.5f))
            .SetDelay(0.25f).SetId("Intro").SetAutoKill(false);
        Run(2f);
        Assert.Equal(new Vector3(10f, 10f, 0f), a.Transform.LocalPosition);

        Tweens.Rewind("Intro");
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Tweens.Play("Intro");
        // Three frames, still short of the 0.25 s delay.
        Run(0.1875f);
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition); // the sequence's delay again
        Run(2f);
        Assert.Equal(new Vector3(10f, 10f, 0f), a.Transform.LocalPosition);
    }

    [Fact]
    public void Killing_a_sequence_returns_its_children_to_the_pool()
    {
        var a = _engine.Scene.CreateObject("A");
        var child = Tweens.MoveLocal(a.Transform, Vector3.One, 1f);
        var sequence = Tweens.Sequence().Append(child);
        Run(0.25f);

        sequence.Kill();
        // One more frame runs between the kill and the checks on the pool.
        Run(0.0625f);

        Assert.False(child.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        var next = Tweens.MoveLocal(a.Transform, Vector3.One, 1f);
        var nextSequence = Tweens.Sequence();
        // The same core object comes back, so the new tween was served from the pool and not newly
        // allocated.
        Assert.Same(child.Core, next.Core);
        Assert.Same(sequence.AsTween.Core, nextSequence.AsTween.Core);
    }

    /// <summary>
    /// Each loop lasts 1 s, so 1.25 s is a quarter into the second one: Restart is at 2.5 again,
    /// Yoyo has come back from 10 to 7.5. At 5 s both loops are over.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 5f, 0f)]     // two yoyo loops end where they began
    [InlineData(LoopType.Restart, 5f, 10f)]
    public void Loops_restart_or_run_back(LoopType type, float seconds, float expectedX)
    {
        var a = _engine.Scene.CreateObject("A");
        int completions = 0;
        Tweens.MoveLocal(a.Transform, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => completions++);

        Run(seconds);

        Assert.Equal(expectedX, a.Transform.LocalPosition.X, 4);
        // Completion counts once after the last loop at 2 s, not once per loop.
        Assert.Equal(seconds >= 2f ? 1 : 0, completions);
    }

    /// <summary>
    /// The callback changes the set of running tweens from within a frame update. The killed tween
    /// must stop there, and the new one must still run to its end.
    /// </summary>
    [Fact]
    public void Callbacks_may_start_and_kill_tweens_while_tweens_run()
    {
        var a = _engine.Scene.CreateObject("A");
        var b = _engine.Scene.CreateObject("B");
        var doomed = Tweens.MoveLocal(b.Transform, new Vector3(0f, 100f, 0f), 10f).SetEase(Ease.Linear);
        Tweens.MoveLocal(a.Transform, Vector3.One, 0.25f).OnComplete(() =>
        {
            doomed.Kill();
            Tweens.MoveLocal(a.Transform, new Vector3(5f, 0f, 0f), 0.25f).SetEase(Ease.Linear);
        });

        Run(1f);

        Assert.Equal(new Vector3(5f, 0f, 0f), a.Transform.LocalPosition);
        Assert.Equal(2.5f, b.Transform.LocalPosition.Y, 4); // stopped at 0.25 s of 10
        Assert.Equal(0, Tweens.ActiveCount);
    }

    private void Run(float seconds)
    {
        // Rounds to whole frames: 0.1875 s gives 3. Times that are no multiple of Frame are moved
        // to the nearest one.
        int frames = (int)MathF.Round(seconds / (float)Frame);
        for (int i = 0; i < frames; i++)
        {
            _engine.RunFrame(Frame);
        }
    }
}
