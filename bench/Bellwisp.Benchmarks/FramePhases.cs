using System.Diagnostics;
using System.Globalization;
using Bellwisp.Engine.Core;

namespace Bellwisp.Benchmarks;

/// <summary>
/// The engine's frame, phase by phase, with a clock read between phases: where the time beside Aether's own
/// step goes. Runs the same calls in the same order as <see cref="GameEngine.RunFrame"/> (one physics step per
/// frame of 1/60 s), so it can stand in for it in a probe.
/// </summary>
internal sealed class FramePhases
{
    private static readonly string[] Names =
    [
        "time+input", "pointer", "starts", "fixed updates", "sync+joints+prepare", "aether step", "finish+stays",
        "dispatch", "routines(step)", "updates", "timers", "routines", "tweens", "invokes", "main thread", "destroys",
    ];

    private readonly long[] _ticks = new long[Names.Length];
    private readonly long[] _bytes = new long[Names.Length];
    private int _frames;

    public void Frame(GameEngine engine, double dt)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(engine.MainThread);
        int p = 0;
        long t = Stopwatch.GetTimestamp();
        long b = GC.GetAllocatedBytesForCurrentThread();
        void Mark()
        {
            long now = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            _bytes[p] += bytes - b;
            _ticks[p++] += now - t;
            t = now;
            b = bytes;
        }
        engine.Time.BeginFrame(dt);
        engine.Input.BeginFrame();
        Mark();
        engine.UI.ProcessPointer();
        Mark();
        engine.Scene.Lifecycle.RunPendingStarts();
        Mark();
        float step = engine.Time.FixedDeltaTime;
        engine.Time.InFixedStep = true;
        engine.Scene.Lifecycle.RunFixedUpdates();
        Mark();
        engine.Physics.StepPhases(step, Mark);
        engine.Time.AdvanceFixed();
        engine.Physics.DispatchEvents();
        Mark();
        engine.Scene.Routines.ResumePhysicsStep();
        engine.Time.InFixedStep = false;
        engine.Time.Accumulator = 0;
        Mark();
        engine.Scene.Lifecycle.RunPendingStarts();
        engine.Scene.Lifecycle.RunUpdates();
        Mark();
        engine.TimeProvider.FireDue(static e => throw e);
        Mark();
        engine.Scene.Routines.ResumeFrame();
        Mark();
        engine.Tweens.Update();
        Mark();
        engine.Scene.Invokes.RunDue();
        Mark();
        engine.MainThread.Pump();
        Mark();
        engine.Scene.RunDelayedDestroys();
        engine.Scene.FlushDestroyQueue();
        engine.Time.EndFrame();
        Mark();
        SynchronizationContext.SetSynchronizationContext(previous);
        _frames++;
    }

    public void Print()
    {
        double total = 0;
        for (int i = 0; i < Names.Length; i++)
        {
            double us = _ticks[i] * 1e6 / Stopwatch.Frequency / _frames;
            total += us;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {us,8:F2} us {_bytes[i] / (double)_frames,8:F1} B  {Names[i]}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {total,8:F2} us  total"));
    }
}
