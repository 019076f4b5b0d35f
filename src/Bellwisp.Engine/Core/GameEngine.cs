using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Diagnostics;
using Bellwisp.Engine.Input;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Tweening;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Core;

/// <summary>
/// One running game: the scene, its clocks, physics, input and services, and the frame loop.
/// A frame, in this order:
/// <list type="number">
/// <item>input: the host's pointer reports become this frame's touches (and its key and wheel reports this frame's
/// presses and turns); the UI hit-tests them and runs
/// button clicks;</item>
/// <item>pending starts;</item>
/// <item>as many physics steps as the accumulated scaled time asks (at most <see cref="MaxStepsPerFrame"/>),
/// each: pending starts, per-step components, the physics step, contact and trigger callbacks, routines
/// waiting for the physics step;</item>
/// <item>pending starts, then per-frame components;</item>
/// <item>timers of <see cref="TimeProvider"/>, routines, tweens, delayed calls, then main-thread continuations;</item>
/// <item>delayed destructions that fell due, then the end-of-frame destruction;</item>
/// <item>drawing, by the host, after <see cref="RunFrame"/> returns.</item>
/// </list>
/// Everything runs on the thread that calls <see cref="RunFrame"/>.
/// </summary>
public sealed class GameEngine
{
    /// <summary>Cap on physics steps per frame, so a stall cannot snowball.</summary>
    public const int MaxStepsPerFrame = 6;

    // Made once: a lambda that captures this engine, written inline in RunFrame, allocates every frame.
    private readonly Action<Exception> _onTimerError;

    private ITraceSink _trace = NullTraceSink.Instance;

    public GameEngine(WallClock? wallClock = null)
    {
        Time = new EngineTime();
        WallClock = wallClock ?? WallClock.System();
        TimeProvider = new EngineTimeProvider(Time, WallClock);
        MainThread = new MainThreadContext(e => ReportException(e, null, "async continuation"));
        _onTimerError = e => ReportException(e, null, "timer");
        Scene = new Scene.Scene(this);
        Physics = new PhysicsWorld(this);
        UI = new UiSystem(this);
        Tweens = new Tweener(this);
        Back = new BackButton(this);
    }

    public EngineTime Time { get; }

    public WallClock WallClock { get; }

    /// <summary>Use with <c>Task.Delay(span, TimeProvider)</c>; fires on the engine's unscaled clock.</summary>
    public EngineTimeProvider TimeProvider { get; }

    public MainThreadContext MainThread { get; }

    public Scene.Scene Scene { get; }

    public PhysicsWorld Physics { get; }

    public TouchInput Input { get; } = new();

    /// <summary>Key presses of this frame (a screen's shortcuts).</summary>
    public KeyInput Keys { get; } = new();

    /// <summary>Characters typed this frame (a text field).</summary>
    public TextInput Text { get; } = new();

    /// <summary>The mouse's wheel and second button of this frame.</summary>
    public MouseInput Mouse { get; } = new();

    /// <summary>The platform's back action; the desktop host invokes it on Esc.</summary>
    public BackButton Back { get; }

    public Screen Screen { get; } = new();

    public TemplateRegistry Templates { get; } = new();

    /// <summary>Canvases, pointer routing to buttons, and the UI draw list.</summary>
    public UiSystem UI { get; }

    public Tweener Tweens { get; }

    public EngineLog Log { get; } = new();

    /// <summary>Mixes every audio source; the host renders it to the device or a file. Playback advances by
    /// rendered frames, not in <see cref="RunFrame"/>.</summary>
    public AudioMixer Audio { get; } = new();

    /// <summary>The run's trace; the host replaces the default no-op when a trace is asked for.</summary>
    public ITraceSink Trace
    {
        get => _trace;
        set => _trace = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Rethrow exceptions from component callbacks instead of logging them (for tests).</summary>
    public bool ThrowOnCallbackException { get; set; }

    public int CallbackExceptionCount { get; private set; }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds (clamped to <see cref="EngineTime.MaxFrameDelta"/>).</summary>
    public void RunFrame(double unscaledDelta)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            Time.BeginFrame(unscaledDelta);
            Input.BeginFrame();
            Keys.BeginFrame();
            Text.BeginFrame();
            Mouse.BeginFrame();
            UI.ProcessPointer();
            Scene.Lifecycle.RunPendingStarts();
            RunPhysicsSteps();
            Scene.Lifecycle.RunPendingStarts();
            Scene.Lifecycle.RunUpdates();
            TimeProvider.FireDue(_onTimerError);
            Scene.Routines.ResumeFrame();
            Tweens.Update();
            Scene.Invokes.RunDue();
            MainThread.Pump();
            Scene.RunDelayedDestroys();
            Scene.FlushDestroyQueue();
            Time.EndFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Makes the calling thread this engine's main thread until the scope is disposed: awaits started on it
    /// between frames (by a host, a tool or a test playing a screen's part) then resume in the frame loop.
    /// </summary>
    public IDisposable EnterMainThread() => new MainThreadScope(MainThread);

    internal void ReportException(Exception e, Component? where, string callback)
    {
        CallbackExceptionCount++;
        string place = where is null ? callback : $"{callback} of {where}";
        Log.Error($"{place} failed: {e}");
        if (ThrowOnCallbackException)
        {
            throw new CallbackException(place, e);
        }
    }

    private void RunPhysicsSteps()
    {
        float step = Time.FixedDeltaTime;
        // The tolerance absorbs float/double rounding so a frame of exactly one step runs exactly one.
        const double tolerance = 1e-7;
        int steps = 0;
        while (Time.Accumulator + tolerance >= step)
        {
            if (steps == MaxStepsPerFrame)
            {
                Time.Accumulator = 0;
                Time.IsRunningSlowly = true;
                return;
            }
            Time.InFixedStep = true;
            try
            {
                Scene.Lifecycle.RunPendingStarts();
                Scene.Lifecycle.RunFixedUpdates();
                Physics.Step(step);
                Time.AdvanceFixed();
                Physics.DispatchEvents();
                Scene.Routines.ResumePhysicsStep();
            }
            finally
            {
                Time.InFixedStep = false;
            }
            Time.Accumulator -= step;
            steps++;
        }
        if (Time.Accumulator < 0)
        {
            Time.Accumulator = 0;
        }
        Time.IsRunningSlowly = false;
    }
}

internal sealed class MainThreadScope : IDisposable
{
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    public MainThreadScope(MainThreadContext context) => SynchronizationContext.SetSynchronizationContext(context);

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);
}

public sealed class CallbackException(string place, Exception inner) : Exception($"{place} failed: {inner.Message}", inner);
