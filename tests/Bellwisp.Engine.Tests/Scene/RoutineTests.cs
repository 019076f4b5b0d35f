/*
 * Checks when suspended work resumes: routines written as IEnumerator methods, awaits on the
 * engine's virtual clock, and callbacks posted to the main thread. Each test creates its own
 * engine and advances it with RunFrame, RunFrames or RunSeconds, so an assertion placed between
 * two such calls shows in which frame or physics step something ran. Steps is the shared numbered
 * routine, while Host owns the routines and can run a delegate from its Start.
 */
using System.Collections;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Scene;

public class RoutineTests
{
    private sealed class Host : Component
    {
        /// <summary>
        /// Must be assigned before the frame that runs Start, which does nothing when this is null.
        /// </summary>
        public Action? OnStart { get; set; }

        protected internal override void Start() => OnStart?.Invoke();
    }

    /// <summary>
    /// An entry is written before each yield, so count yields need count resumptions after the
    /// starting call: with count 3, the third resumption logs "done".
    /// </summary>
    private static IEnumerator Steps(List<string> log, GameEngine engine, object wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"step{i}@{engine.Time.FrameCount}");
            yield return wait;
        }
        log.Add("done");
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_then_once_per_frame()
    {
        var engine = TestEngine.Create();
        var host = engine.Scene.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        var routine = host.StartRoutine(Steps(log, engine, Wait.NextFrame, 3));
        // No frame has run yet, so this entry can only come from inside StartRoutine.
        Assert.Equal(["step0@0"], log);
        engine.RunFrames(3);
        // FrameCount is still 0 during the first frame, hence step1@0; the second frame logs
        // step2@1 and the third leaves the loop.
        Assert.Equal(["step0@0", "step1@0", "step2@1", "done"], log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Physics_step_waits_resume_once_per_step()
    {
        var engine = TestEngine.Create();
        var host = engine.Scene.CreateObject("h").AddComponent<Host>();
        int steps = 0;
        host.StartRoutine(CountSteps());
        engine.RunFrame(2 * TestEngine.Frame); // two physics steps in one frame
        Assert.Equal(2, steps);
        engine.RunFrame(0.5 * TestEngine.Frame); // no step this frame
        Assert.Equal(2, steps);
        // Two half frames make one whole step, so the half left over from the previous call must
        // have been carried along.
        engine.RunFrame(0.5 * TestEngine.Frame);
        Assert.Equal(3, steps);

        IEnumerator CountSteps()
        {
            while (true)
            {
                // The yield comes before the count, so starting the routine counts nothing and
                // steps equals the number of resumptions.
                yield return Wait.PhysicsStep;
                steps++;
            }
        }
    }

    [Fact]
    public void Seconds_waits_use_scaled_time_and_nested_routines_run_to_their_end_first()
    {
        var engine = TestEngine.Create();
        var host = engine.Scene.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(Outer());
        engine.RunSeconds(0.95);
        Assert.Equal(["inner start"], log);
        // The total is now 1.05 s, past Inner's one-second wait; Outer must also finish within
        // this short stretch.
        engine.RunSeconds(0.1);
        Assert.Equal(["inner start", "inner end", "outer end"], log);

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer end");
        }

        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return Wait.Seconds(1f);
            log.Add("inner end");
        }
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_destroyed()
    {
        var engine = TestEngine.Create();
        var host = engine.Scene.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        // A null wait resumes in the next frame, and 100 steps outlast the six frames run here, so
        // the routine cannot have stopped by finishing.
        var routine = host.StartRoutine(Steps(log, engine, null!, 100));
        engine.RunFrame(TestEngine.Frame);
        engine.Scene.Destroy(host.GameObject);
        engine.RunFrames(5);
        Assert.False(routine.IsRunning);
        // The destruction lands at the end of the frame, after that frame's routine step.
        Assert.Equal(["step0@0", "step1@0", "step2@1"], log);
    }

    [Fact]
    public void Async_delays_resume_on_the_main_thread_on_the_virtual_clock()
    {
        var engine = TestEngine.Create();
        int mainThread = Environment.CurrentManagedThreadId;
        var resumed = new List<(double Time, int Thread)>();
        Task? running = null;

        // Start the async method inside a frame, as game code does from a callback.
        var host = engine.Scene.CreateObject("h").AddComponent<Host>();
        // An await captures the SynchronizationContext current at that moment, so where Run is
        // started decides where its continuations go.
        host.OnStart = () => running = Run();
        engine.RunFrame(TestEngine.Frame);

        var wall = System.Diagnostics.Stopwatch.StartNew();
        // One second covers the three waits, 1 + 50 + 500 = 551 ms, plus the delay of each until a
        // frame resumes it. Sleeping for real would take longer than the 0.5 s allowed below.
        engine.RunSeconds(1);
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(0.5), "a virtual-clock delay must not sleep");

        Assert.True(running!.IsCompletedSuccessfully);
        Assert.All(resumed, r => Assert.Equal(mainThread, r.Thread));
        Assert.Equal(3, resumed.Count);
        Assert.InRange(resumed[0].Time, 0.001, 0.04); // the 1 ms wait ends in the next frame
        Assert.InRange(resumed[1].Time - resumed[0].Time, 0.049, 0.068); // a 50 ms poll
        Assert.InRange(resumed[2].Time - resumed[1].Time, 0.49, 0.52);

        async Task Run()
        {
            foreach (var ms in new[] { 1, 50, 500 })
            {
                await Task.Delay(TimeSpan.FromMilliseconds(ms), engine.TimeProvider);
                resumed.Add((engine.Time.UnscaledTime, Environment.CurrentManagedThreadId));
            }
        }
    }

    [Fact]
    public async Task Continuations_posted_from_another_thread_run_in_the_next_frame_pump()
    {
        var engine = TestEngine.Create();
        int ranOn = -1;
        await Task.Run(() => engine.MainThread.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        // Read after the await, because the test method may continue on another thread; the pump
        // runs on whichever thread calls RunFrame.
        int mainThread = Environment.CurrentManagedThreadId;
        Assert.Equal(-1, ranOn);
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public async Task Work_posted_while_pumping_waits_for_the_next_frame_and_each_post_from_other_threads_runs_once()
    {
        var engine = TestEngine.Create();
        var ran = new List<string>();
        engine.MainThread.Post(_ =>
        {
            ran.Add("first");
            engine.MainThread.Post(_ => ran.Add("posted while pumping"), null);
        }, null);
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(["first"], ran);
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(["first", "posted while pumping"], ran);

        int runs = 0;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // A plain increment is enough, since the callbacks run one after another on the
                // pumping thread; only Post itself is called concurrently.
                engine.MainThread.Post(_ => runs++, null);
            }
        })));
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(800, runs);
        // A further frame would raise the count above 8 × 100 = 800 if a callback were still
        // queued or ran twice.
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(800, runs);
        Assert.Equal(0, engine.MainThread.PendingCount);
    }
}
