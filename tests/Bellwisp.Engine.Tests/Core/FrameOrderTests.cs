/*
 * Pins down the order of work within a frame and how many physics steps a frame runs. Components
 * write a word to a list from each callback and routine, and the tests compare or count the words.
 * A first frame is usually run and its entries cleared, so that start-up does not mix with the
 * frame under test.
 */
using System.Collections;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Start launches two endless routines, one resumed after each physics step and one once per
    /// frame, so their entries show where each kind of routine runs.
    /// </summary>
    private sealed class Probe : Component, IUpdatable, IFixedUpdatable
    {
        public List<string> Log { get; } = new();

        public void Update() => Log.Add("update");

        public void FixedUpdate() => Log.Add("fixed");

        protected internal override void Start()
        {
            StartRoutine(AfterStep());
            StartRoutine(AfterFrame());
        }

        private IEnumerator AfterStep()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                Log.Add("routine after step");
            }
        }

        private IEnumerator AfterFrame()
        {
            while (true)
            {
                yield return null;
                Log.Add("routine frame");
            }
        }
    }

    private sealed class Doomed : Component
    {
        /// <summary>
        /// Has to be set before the object is destroyed, as OnDestroy writes to it unchecked.
        /// Sharing the probe's list puts both components' entries in one order.
        /// </summary>
        public List<string>? Log { get; set; }

        protected internal override void OnDestroy() => Log!.Add("destroyed");
    }

    [Fact]
    public void A_frame_runs_steps_then_updates_then_routines_and_continuations_then_destruction()
    {
        var engine = TestEngine.Create();
        var probe = engine.Scene.CreateObject("probe").AddComponent<Probe>();
        var doomed = engine.Scene.CreateObject("doomed").AddComponent<Doomed>();
        doomed.Log = probe.Log;
        engine.RunFrame(TestEngine.Frame);
        probe.Log.Clear();

        // Reported before the frame, so the touch must already be counted when the continuation
        // runs.
        engine.Input.ReportDown(0, new System.Numerics.Vector2(10, 10));
        engine.MainThread.Post(_ => probe.Log.Add($"continuation touches={engine.Input.TouchCount}"), null);
        engine.Scene.Destroy(doomed.GameObject);
        // Two frame lengths at once give two physics steps but a single update. Destroy was called
        // before the frame, yet its entry comes last.
        engine.RunFrame(2 * TestEngine.Frame);

        Assert.Equal(
            ["fixed", "routine after step", "fixed", "routine after step", "update", "routine frame",
             "continuation touches=1", "destroyed"],
            probe.Log);
    }

    /// <summary>
    /// A step is a sixtieth of a second, so a whole second would need 60; the cap leaves 6.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 1)]
    [InlineData(1.0 / 30, 2)]
    [InlineData(1.0, 6)] // a stall is capped
    public void Physics_steps_per_frame_follow_the_accumulated_time(double frame, int steps)
    {
        var engine = TestEngine.Create();
        var probe = engine.Scene.CreateObject("probe").AddComponent<Probe>();
        engine.RunFrame(TestEngine.Frame);
        probe.Log.Clear();
        engine.RunFrame(frame);
        Assert.Equal(steps, probe.Log.Count(x => x == "fixed"));
    }

    [Fact]
    public void Sixty_frames_of_a_sixtieth_run_exactly_sixty_steps()
    {
        var engine = TestEngine.Create();
        var probe = engine.Scene.CreateObject("probe").AddComponent<Probe>();
        // Ten seconds of frames as long as a step: rounding in the accumulated time must not drop
        // or double a step anywhere.
        engine.RunFrames(600);
        Assert.Equal(600, probe.Log.Count(x => x == "fixed"));
        Assert.Equal(10.0, engine.Time.FixedTime, 3);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_but_not_frames()
    {
        var engine = TestEngine.Create();
        var probe = engine.Scene.CreateObject("probe").AddComponent<Probe>();
        engine.RunFrame(TestEngine.Frame);
        probe.Log.Clear();
        engine.Time.TimeScale = 0f;
        engine.RunFrames(10);
        Assert.DoesNotContain("fixed", probe.Log);
        Assert.Equal(10, probe.Log.Count(x => x == "update"));
        // The scaled time stands still while the unscaled time runs on.
        Assert.Equal(0f, engine.Time.DeltaTime);
        Assert.True(engine.Time.UnscaledDeltaTime > 0f);
    }
}
