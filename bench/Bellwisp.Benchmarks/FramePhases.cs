/*
 * Frame drives one engine frame by hand and calls Mark at the end of each phase, which charges the
 * time and allocated bytes since the previous mark to the slot at _p. Slots are matched to Names
 * by position alone, so the order of calls and marks must follow that array. Totals build up over
 * frames until Reset, and Print averages them.
 */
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
        "time+input", "pointer", "starts", "fixed updates", "sync+joints+prepare", "aether step", "objects follow bodies", "contact stays",
        "dispatch", "routines(step)", "updates", "timers", "routines", "tweens", "invokes", "main thread", "destroys",
    ];

    private readonly long[] _ticks = new long[Names.Length];
    private readonly long[] _bytes = new long[Names.Length];
    private readonly long[] _frameBytes = new long[Names.Length];
    /// <summary>
    /// Kept as one delegate so that handing it to StepPhases allocates nothing inside the measured
    /// frame.
    /// </summary>
    private readonly Action _mark;
    private int _frames;
    private int _p;
    private long _t;
    private long _b;

    public FramePhases() => _mark = Mark;

    /// <summary>Bytes each phase allocated in the last frame.</summary>
    public IReadOnlyList<long> LastFrameBytes => _frameBytes;

    public static IReadOnlyList<string> PhaseNames => Names;

    /// <summary>Clock ticks spent in <paramref name="phase"/> since the last <see cref="Reset"/>.</summary>
    public long Ticks(string phase) => _ticks[Array.IndexOf(Names, phase)];

    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_bytes);
        _frames = 0;
    }

    private void Mark()
    {
        // The clock is read first and becomes the next start, so the bookkeeping below is charged
        // to the following phase.
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _frameBytes[_p] = bytes - _b;
        _bytes[_p] += bytes - _b;
        // The index advances only here, after the other arrays have used it.
        _ticks[_p++] += now - _t;
        _t = now;
        _b = bytes;
    }

    public void Frame(GameEngine engine, double dt)
    {
        var previous = SynchronizationContext.Current;
        // An await inside the frame captures this context, so its continuation is posted to the
        // engine's main thread queue.
        SynchronizationContext.SetSynchronizationContext(engine.MainThread);
        _p = 0;
        _t = Stopwatch.GetTimestamp();
        _b = GC.GetAllocatedBytesForCurrentThread();
        engine.Time.BeginFrame(dt);
        engine.Input.BeginFrame();
        _mark();
        engine.UI.ProcessPointer();
        _mark();
        engine.Scene.Lifecycle.RunPendingStarts();
        _mark();
        float step = engine.Time.FixedDeltaTime;
        engine.Time.InFixedStep = true;
        engine.Scene.Lifecycle.RunFixedUpdates();
        _mark();
        // Frame itself marks 13 of the 17 names, so StepPhases has to call the delegate four
        // times, from "sync+joints+prepare" to "contact stays". Fewer calls would shift the later
        // labels, and more would run past the arrays.
        engine.Physics.StepPhases(step, _mark);
        engine.Time.AdvanceFixed();
        engine.Physics.DispatchEvents();
        _mark();
        engine.Scene.Routines.ResumePhysicsStep();
        engine.Time.InFixedStep = false;
        // Exactly one fixed step runs per frame whatever dt is, so no time is left to carry over.
        engine.Time.Accumulator = 0;
        _mark();
        // Objects created during the physics step get their start before the first update; this
        // cost counts under "updates".
        engine.Scene.Lifecycle.RunPendingStarts();
        engine.Scene.Lifecycle.RunUpdates();
        _mark();
        engine.TimeProvider.FireDue(Rethrow);
        _mark();
        engine.Scene.Routines.ResumeFrame();
        _mark();
        engine.Tweens.Update();
        _mark();
        engine.Scene.Invokes.RunDue();
        _mark();
        engine.MainThread.Pump();
        _mark();
        engine.Scene.RunDelayedDestroys();
        engine.Scene.FlushDestroyQueue();
        engine.Time.EndFrame();
        _mark();
        SynchronizationContext.SetSynchronizationContext(previous);
        _frames++;
    }

    private static readonly Action<Exception> Rethrow = static e => throw e;

    public void Print()
    {
        double total = 0;
        for (int i = 0; i < Names.Length; i++)
        {
            // Ticks become microseconds per frame: 600,000,000 ticks at 1,000,000,000 per second
            // over 600 frames give 1000 us. At least one frame must have run since Reset.
            double us = _ticks[i] * 1e6 / Stopwatch.Frequency / _frames;
            total += us;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {us,8:F2} us {_bytes[i] / (double)_frames,8:F1} B  {Names[i]}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {total,8:F2} us  total"));
    }
}
