using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Services;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Tests.Services;

/// <summary>
/// The sound wrapper's random clip and its process-wide per-clip throttle, measured on the wall clock. Every
/// test makes clips of its own: the throttle's table lives for the whole process.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SoundWrapperTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly GameEngine _engine;

    public SoundWrapperTests()
    {
        GlobalSettings.ResetForTests();
        // A wall clock that stands still unless a test moves it: game frames do not move it.
        _engine = new GameEngine(new WallClock(static () => new DateTimeOffset(2031, 5, 1, 12, 0, 0, TimeSpan.Zero)))
        {
            ThrowOnCallbackException = true,
        };
    }

    public void Dispose() => GlobalSettings.ResetForTests();

    private static AudioClip NewClip(string name, float seconds = 0.5f) =>
        ClipSynth.Tone(name, Waveform.Sine, 440f, seconds, Envelope.Flat, 0.5f);

    private SoundWrapper Sound(string name, Transform? parent = null, params AudioClip[] clips)
    {
        var go = _engine.Scene.CreateObject(name, parent);
        go.AddComponent<AudioSource>();
        var sound = go.AddComponent<SoundWrapper>();
        sound.Clips = clips;
        return sound;
    }

    private static AudioSource SourceOf(SoundWrapper sound) => sound.GetComponent<AudioSource>()!;

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.06f, true)]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Quiet_requests_are_not_worth_a_sound(float volumeCoef, bool plays)
    {
        var clip = NewClip("quiet");
        var sound = Sound("sound", null, clip);
        sound.StartTime = 0.2f;

        sound.Play(volumeCoef, false);

        var source = SourceOf(sound);
        Assert.Equal(plays, source.IsPlaying);
        if (plays)
        {
            Assert.Same(clip, source.Clip);
            Assert.Equal(0.5f * volumeCoef, source.Volume, 5);
            Assert.Equal(0.2f, source.Time, 3);
        }
    }

    [Theory]
    [InlineData(0.1f, 0.05, false)] // the default delay
    [InlineData(0.1f, 0.11, true)]
    [InlineData(0.1f, 3.0, true)]
    [InlineData(0.125f, 0.125, false)] // exceeded, not just reached (a delay exact in binary)
    [InlineData(0.125f, 0.126, true)]
    public void The_same_clip_on_two_objects_waits_for_the_delay(float delay, double secondsLater, bool secondPlays)
    {
        var clip = NewClip("shared");
        var first = Sound("first", null, clip);
        var second = Sound("second", null, clip);
        Assert.Equal(0.1f, second.Delay);
        second.Delay = delay;

        first.Play(1f, false);
        _engine.WallClock.Advance(TimeSpan.FromSeconds(secondsLater));
        second.Play(1f, false);

        Assert.True(SourceOf(first).IsPlaying);
        Assert.Equal(secondPlays, SourceOf(second).IsPlaying);
    }

    [Fact]
    public void Different_clips_do_not_hold_each_other_back()
    {
        var first = Sound("first", null, NewClip("a"));
        var second = Sound("second", null, NewClip("b"));

        first.Play(1f, false);
        second.Play(1f, false);

        Assert.True(SourceOf(first).IsPlaying);
        Assert.True(SourceOf(second).IsPlaying);
    }

    [Fact]
    public void The_delay_runs_on_the_wall_clock_not_on_game_time()
    {
        var clip = NewClip("paused", seconds: 5f);
        var early = Sound("early", null, clip);
        var late = Sound("late", null, clip);
        early.Play(1f, false);

        // A whole second of game time, but no wall-clock time: still too soon.
        for (int i = 0; i < 60; i++)
        {
            _engine.RunFrame(Frame);
        }
        late.Play(1f, false);
        Assert.False(SourceOf(late).IsPlaying);

        // The game paused (no frames at all) while the wall clock went on: allowed again.
        _engine.Time.TimeScale = 0f;
        _engine.WallClock.Advance(TimeSpan.FromSeconds(0.5));
        late.Play(1f, false);
        Assert.True(SourceOf(late).IsPlaying);
    }

    [Fact]
    public void One_object_asked_twice_at_once_plays_each_of_its_clips_at_most_once()
    {
        RandomExtension.Seed(7);
        var a = NewClip("a");
        var b = NewClip("b");
        var sound = Sound("sound", null, a, b);
        var source = SourceOf(sound);

        var started = new List<AudioClip>();
        for (int i = 0; i < 40; i++)
        {
            // Only a start sets the clip and rewinds it; a refused request leaves the source alone.
            source.Stop();
            sound.Play(1f, false);
            if (source.IsPlaying)
            {
                started.Add(source.Clip!);
            }
        }

        // Both alternatives were picked among 40 tries, and each started once within the delay.
        Assert.Equal(2, started.Count);
        Assert.NotSame(started[0], started[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Auto_destroy_removes_the_object_after_the_clip_s_length_even_when_refused(bool throttled)
    {
        var clip = NewClip("burst", seconds: 0.5f);
        if (throttled)
        {
            Sound("earlier", null, clip).Play(1f, false);
        }
        var sound = Sound("sound", null, clip);
        sound.StartTime = 0.4f; // does not shorten the wait

        sound.Play(1f, true);
        Assert.Equal(!throttled, SourceOf(sound).IsPlaying);

        for (int i = 0; i < 28; i++)
        {
            _engine.RunFrame(Frame);
        }
        Assert.True(sound.GameObject.IsAlive);
        for (int i = 0; i < 4; i++)
        {
            _engine.RunFrame(Frame);
        }
        Assert.False(sound.GameObject.IsAlive);
    }

    [Fact]
    public void A_sound_under_a_deactivated_parent_does_nothing_at_all()
    {
        var parent = _engine.Scene.CreateObject("Block");
        var clip = NewClip("hidden");
        var sound = Sound("sound", parent.Transform, clip);
        parent.SetActive(false);

        sound.Play(1f, true);
        for (int i = 0; i < 60; i++)
        {
            _engine.RunFrame(Frame);
        }

        Assert.True(sound.GameObject.IsAlive);
        // Nor did it take the clip's turn: another object may play it right away.
        var other = Sound("other", null, clip);
        other.Play(1f, false);
        Assert.True(SourceOf(other).IsPlaying);
    }

    [Fact]
    public void Unlink_and_play_leaves_a_parent_that_is_about_to_go_keeping_its_place()
    {
        var block = _engine.Scene.CreateObject("Block");
        block.Transform.Position = new System.Numerics.Vector3(4f, 9f, 0f);
        var sound = Sound("BreakSound", block.Transform, NewClip("break", seconds: 0.3f));
        sound.Transform.LocalPosition = new System.Numerics.Vector3(1f, 0f, 0f);

        sound.UnlinkAndPlay(null, 1f, true);
        _engine.Scene.Destroy(block);
        _engine.RunFrame(Frame);

        Assert.False(block.IsAlive);
        Assert.True(sound.GameObject.IsAlive);
        Assert.Null(sound.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(5f, 9f, 0f), sound.Transform.Position);
        Assert.True(SourceOf(sound).IsPlaying);
        for (int i = 0; i < 20; i++)
        {
            _engine.RunFrame(Frame);
        }
        Assert.False(sound.GameObject.IsAlive);
    }
}
