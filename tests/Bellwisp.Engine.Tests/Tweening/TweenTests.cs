/*
 * Exercises the tweener through a real engine: easing, delays, pausing, ids, killing, pooling and
 * stale handles. A test creates scene objects, starts tweens on them, advances time with
 * RunSeconds and then reads the transforms or the tween handles. Time moves only when RunSeconds
 * runs frames, so code between two calls happens between frames, and several tests depend on that.
 * Expected positions are worked out from the start value, the end value and the eased share of the
 * duration.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Tweening;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Tests.Tweening;

public class TweenTests
{
    private const double Frame = 0.0625; // exact in binary: 16 frames are exactly one second

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so tweens, pool capacity and
    /// time scale never carry over from one case to another.
    /// </summary>
    private readonly GameEngine _engine = new() { ThrowOnCallbackException = true };

    private Tweener Tweens => _engine.Tweens;

    /// <summary>
    /// With a travel of 10 over one second the expected X is 10 times the eased time. InQuad at 0.5
    /// gives 0.5 * 0.5 = 0.25, so 2.5; OutQuad at 0.25 gives 1 - 0.75 * 0.75 = 0.4375, so 4.375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 5f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.OutQuad, 0.25f, 4.375f)]
    [InlineData(Ease.Linear, 1f, 10f)]
    public void Move_follows_its_ease_from_the_current_position(Ease ease, float seconds, float expectedX)
    {
        var ball = _engine.Scene.CreateObject("Ball");
        Tweens.Move(ball.Transform, new Vector3(10f, 0f, 0f), 1f).SetEase(ease);

        RunSeconds(seconds);

        Assert.Equal(expectedX, ball.Transform.Position.X, 4);
    }

    [Fact]
    public void World_position_tween_moves_a_child_to_a_world_point()
    {
        var parent = _engine.Scene.CreateObject("Machine");
        parent.Transform.Position = new Vector3(100f, 0f, 0f);
        var gem = _engine.Scene.CreateObject("Gem", parent.Transform);
        Tweens.Move(gem.Transform, new Vector3(0f, 50f, 0f), 0.5f);

        RunSeconds(1f);

        Assert.Equal(new Vector3(0f, 50f, 0f), gem.Transform.Position);
        // The parent stands at x = 100, so world x = 0 needs a local x of -100. A tween that wrote
        // the end value as a local position would fail here.
        Assert.Equal(new Vector3(-100f, 50f, 0f), gem.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 100f)]
    public void Scaled_tweens_stop_while_paused_and_unscaled_ones_do_not(bool unscaled, float expectedX)
    {
        var canvas = _engine.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var coin = _engine.Scene.CreateObject("Coin", canvas.Transform).AddComponent<UiRect>();
        Tweens.MoveAnchored(coin, new Vector2(100f, 0f), 0.5f).SetUnscaledTime(unscaled);
        // The scale is set to zero after the tween exists but before any frame, so the scaled
        // tween gets no time at all. The unscaled one has a full second for its half-second motion
        // and arrives at 100.
        _engine.Time.TimeScale = 0f;

        RunSeconds(1f);

        Assert.Equal(expectedX, coin.AnchoredPosition.X, 4);
    }

    [Fact]
    public void Flying_sprite_lands_on_a_counter_under_another_parent()
    {
        _engine.Screen.Width = 540;
        _engine.Screen.Height = 960;
        var canvas = _engine.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var counter = _engine.Scene.CreateObject("MoneyIcon", canvas.Transform).AddComponent<UiRect>()
            .Place(new Vector2(0f, 1f), new Vector2(80f, 80f), new Vector2(100f, -100f));
        var pool = _engine.Scene.CreateObject("Pool", canvas.Transform).AddComponent<UiRect>()
            .Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 400f), new Vector2(0f, -300f));
        // The pool's own scale and offset make the coin's anchored units differ from the
        // counter's, so copying the counter's anchored position would miss. The tween has to
        // convert the screen point into the space of the coin's parent.
        pool.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var coin = _engine.Scene.CreateObject("Coin", pool.Transform).AddComponent<UiRect>();

        Tweens.MoveToScreenPoint(coin, counter.ScreenPosition, 0.5f).SetEase(Ease.InCubic);
        RunSeconds(1f);

        Assert.Equal(50f, coin.ScreenPosition.X, 3);  // 100 reference px in from the left at half scale
        // The counter hangs 100 reference pixels below the top, which is 50 screen pixels at half
        // scale: 960 - 50 = 910.
        Assert.Equal(910f, coin.ScreenPosition.Y, 3);
    }

    [Fact]
    public void Start_delay_holds_the_motion_and_the_start_value_is_read_when_it_begins()
    {
        var ball = _engine.Scene.CreateObject("Ball");
        Tweens.MoveLocal(ball.Transform, new Vector3(10f, 0f, 0f), 1f).SetDelay(0.5f).SetEase(Ease.Linear);

        RunSeconds(0.25f);
        ball.Transform.LocalPosition = new Vector3(2f, 0f, 0f); // moved during the delay
        // The first quarter second uses up the rest of the delay and the remaining half second is
        // half of the motion, so the ball has covered 0.5 * (10 - 2) = 4 from its start at 2.
        RunSeconds(0.25f + 0.5f);

        Assert.Equal(6f, ball.Transform.LocalPosition.X, 4); // halfway from 2 to 10
    }

    [Fact]
    public void Completion_callback_runs_once_and_not_on_kill()
    {
        var ball = _engine.Scene.CreateObject("Ball");
        int completed = 0;
        int killedCompleted = 0;
        var done = Tweens.Scale(ball.Transform, new Vector3(2f), 0.25f).OnComplete(() => completed++);
        // This tween stays alive after its end because auto-kill is off, so the long run below
        // also proves that a finished tween doesn't report completion again in later frames.
        var kept = Tweens.MoveLocal(ball.Transform, Vector3.One, 0.25f).SetAutoKill(false).OnComplete(() => completed++);
        var killed = Tweens.MoveLocal(ball.Transform, Vector3.One, 0.25f).OnComplete(() => killedCompleted++);

        RunSeconds(0.125f);
        // Two frames in, the tween is halfway through its four, so the kill comes before it could
        // have completed by itself.
        killed.Kill();
        RunSeconds(2f);

        // One completion comes from the auto-killed tween and one from the kept tween.
        Assert.Equal(2, completed);
        Assert.Equal(0, killedCompleted);
        Assert.False(done.IsActive);  // auto-killed when it finished
        Assert.True(kept.IsComplete); // kept, finished
        Assert.False(killed.IsActive);
    }

    [Fact]
    public void Tagged_tweens_play_and_rewind_to_their_start_including_the_delay()
    {
        var reward = _engine.Scene.CreateObject("Reward");
        var label = _engine.Scene.CreateObject("RewardLabel");
        // Auto-kill is off so that the tween can still be found by its id after it finishes; the
        // Rewind and the second Play below need that. Pause stops it from starting with the first
        // frame.
        Tweens.Scale(reward.Transform, new Vector3(2f), 1f).SetDelay(0.5f).SetEase(Ease.Linear).SetId("Reward").SetAutoKill(false).Pause();
        Tweens.MoveLocal(label.Transform, new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear).SetId("Reward").SetAutoKill(false).Pause();
        var other = Tweens.MoveLocal(reward.Transform, new Vector3(5f, 0f, 0f), 1f).SetId("Other").Pause();

        RunSeconds(1f);
        Assert.Equal(Vector3.One, reward.Transform.LocalScale); // nothing moves before Play

        Assert.Equal(2, Tweens.Play("Reward"));
        // Two seconds cover the longer of the two, which takes 0.5 of delay plus 1 of motion.
        RunSeconds(2f);
        Assert.Equal(new Vector3(2f), reward.Transform.LocalScale);

        Assert.Equal(2, Tweens.Rewind("Reward"));
        // No frame runs between Rewind and these checks, so the start values must be written back
        // by the call itself.
        Assert.Equal(Vector3.One, reward.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, label.Transform.LocalPosition);

        Tweens.Play("Reward");
        RunSeconds(0.375f);
        Assert.Equal(Vector3.One, reward.Transform.LocalScale);              // the delay runs again
        Assert.Equal(3.75f, label.Transform.LocalPosition.Y, 4);             // the one without a delay moves
        RunSeconds(0.625f);
        // 0.375 + 0.625 makes one second since Play. Taking off the 0.5 delay leaves half of the
        // motion from 1 to 2, hence 1.5.
        Assert.Equal(1.5f, reward.Transform.LocalScale.X, 4);                // half a second into its motion
        Assert.Equal(Vector3.Zero, reward.Transform.LocalPosition);          // "Other" was never played
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void Play_on_a_finished_tagged_tween_restarts_it_from_its_start()
    {
        var reward = _engine.Scene.CreateObject("Reward");
        int completions = 0;
        Tweens.MoveLocal(reward.Transform, new Vector3(10f, 0f, 0f), 0.5f).SetEase(Ease.Linear).SetId("Reward").SetAutoKill(false)
            .OnComplete(() => completions++);
        RunSeconds(1f);

        Tweens.Play("Reward");
        // Checked before the next frame: Play on a finished tween puts the start value back at
        // once, not on the following update.
        Assert.Equal(0f, reward.Transform.LocalPosition.X);
        RunSeconds(0.25f);
        Assert.Equal(5f, reward.Transform.LocalPosition.X, 4);
        RunSeconds(1f);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void Tween_on_a_destroyed_target_dies_silently()
    {
        var coin = _engine.Scene.CreateObject("Coin");
        bool completed = false;
        var tween = Tweens.MoveLocal(coin.Transform, Vector3.One, 1f).OnComplete(() => completed = true).SetId("Coin");
        var value = 0f;
        // This tween works through a getter and a setter and has no transform to watch, so the
        // owner argument is what ties its life to the coin.
        Tweens.To(() => value, v => value = v, 1f, 1f, owner: coin);

        RunSeconds(0.25f);
        _engine.Scene.Destroy(coin);
        RunSeconds(2f);

        Assert.False(completed);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.Play("Coin"));
        // Covers the value tween as well, which has no handle here to ask.
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, _engine.CallbackExceptionCount);
        // The open range rules out both a tween that never started, which would leave 0, and one
        // that ran on to its end at 1.
        Assert.InRange(value, 0.01f, 0.99f); // stopped where its owner died
    }

    [Fact]
    public void Kill_tweens_of_a_target_kills_all_of_them_and_no_other()
    {
        var a = _engine.Scene.CreateObject("A");
        var b = _engine.Scene.CreateObject("B");
        Tweens.MoveLocal(a.Transform, Vector3.One, 1f);
        Tweens.Scale(a.Transform, new Vector3(2f), 1f);
        Tweens.MoveLocal(a.Transform, Vector3.One, 1f).SetDelay(0.5f);
        var other = Tweens.MoveLocal(b.Transform, new Vector3(4f, 0f, 0f), 1f);

        // The tweens were started on the transform but are looked up by its game object. The count
        // of three includes the one still waiting in its delay.
        Assert.Equal(3, Tweens.KillTweensOf(a));
        RunSeconds(0.5f);

        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Assert.True(other.IsPlaying);
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void Pool_reuses_finished_tweens_and_grows_with_one_warning_when_full()
    {
        // The log handler is attached before SetCapacity, so a warning from the set-up or from the
        // rounds below would be caught too.
        var warnings = new List<string>();
        _engine.Log.Written += (level, text) =>
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(text);
            }
        };
        Tweens.SetCapacity(500, 50);
        var ball = _engine.Scene.CreateObject("Ball");

        for (int round = 0; round < 20; round++)
        {
            for (int i = 0; i < 450; i++)
            {
                Tweens.MoveLocal(ball.Transform, new Vector3(i, round, 0f), 0.0625f);
            }
            for (int i = 0; i < 50; i++) // each child tween comes from the tween pool too: 500 in all
            {
                Tweens.Sequence().Append(Tweens.Value(0f, 1f, 0.0625f, _ => { })).AppendInterval(0.0625f);
            }
            // Four frames are enough for the longest item, a sequence of 0.125 seconds, to finish
            // and go back. Without reuse the second round would already exceed the 500 tweens and
            // 50 sequences.
            RunSeconds(0.25f);
        }
        Assert.Equal((500, 50), (Tweens.TweenCapacity, Tweens.SequenceCapacity));
        Assert.Empty(warnings);

        for (int i = 0; i < 501; i++)
        {
            Tweens.MoveLocal(ball.Transform, Vector3.One, 1f);
        }
        for (int i = 0; i < 600; i++)
        {
            Tweens.MoveLocal(ball.Transform, Vector3.One, 1f);
        }
        // 501 + 600 = 1101 live tweens do not fit in 1000, so the capacity ends at 500 doubled
        // twice, yet only one warning is logged.
        Assert.Equal(2000, Tweens.TweenCapacity);
        Assert.Single(warnings);
        // Exactly the two last batches are alive; nothing from the twenty rounds is left over.
        Assert.Equal(1101, Tweens.ActiveCount);
    }

    [Fact]
    public void Stale_handle_does_nothing_to_the_tween_that_reuses_its_object()
    {
        var ball = _engine.Scene.CreateObject("Ball");
        var first = Tweens.MoveLocal(ball.Transform, Vector3.One, 0.0625f);
        // The first tween lasts one frame and ends with the ball at 1, which frees its object for
        // the next request.
        RunSeconds(0.125f);

        var fresh = Tweens.MoveLocal(ball.Transform, new Vector3(8f, 0f, 0f), 1f).SetEase(Ease.Linear);
        // These calls go through the old handle on purpose. Had any reached the reused object, the
        // fresh tween would wait 99 seconds, carry the id, stand paused or be dead, and the checks
        // below would fail.
        first.SetDelay(99f).SetId("Stale").Pause();
        first.Kill();
        RunSeconds(0.5f);

        Assert.Same(first.Core, fresh.Core); // the pool handed the same object out again
        Assert.False(first.IsActive);
        Assert.True(fresh.IsPlaying);
        Assert.Null(fresh.Id);
        Assert.Equal(4.5f, ball.Transform.LocalPosition.X, 4); // from 1 towards 8, halfway
    }

    private void RunSeconds(float seconds)
    {
        // Rounds to whole frames, so pass multiples of 0.0625: 0.375 gives 6 frames, while a time
        // under half a frame would run none.
        int frames = (int)MathF.Round(seconds / (float)Frame);
        for (int i = 0; i < frames; i++)
        {
            _engine.RunFrame(Frame);
        }
    }
}
