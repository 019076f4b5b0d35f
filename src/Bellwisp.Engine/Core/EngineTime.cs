using System.Runtime.CompilerServices;

namespace Bellwisp.Engine.Core;

/// <summary>
/// The engine's clocks. <see cref="Time"/> and <see cref="DeltaTime"/> are scaled by <see cref="TimeScale"/>;
/// the unscaled ones are not. Inside a physics step <see cref="DeltaTime"/> reads the step length.
/// </summary>
public sealed class EngineTime
{
    /// <summary>Physics runs at 60 steps per second, the target frame rate, so a steady frame carries
    /// exactly one step and drawing never lags physics.</summary>
    public const float DefaultFixedDeltaTime = 1f / 60f;

    /// <summary>After a stall, at most this much time is simulated in one frame.</summary>
    public const float MaxFrameDelta = 0.1f;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Physics step length in seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    // Read by every spinning decoration each frame; a caller with much code of its own otherwise calls it.
    public float DeltaTime
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    }

    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the start (the physics clock inside a step).</summary>
    public double Time => InFixedStep ? FixedTime : FrameTime;

    public double FrameTime { get; private set; }

    public double FixedTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>True when the last frame hit the step cap and dropped simulated time.</summary>
    public bool IsRunningSlowly { get; internal set; }

    internal double Accumulator { get; set; }

    internal void BeginFrame(double unscaledDelta)
    {
        float clamped = (float)Math.Clamp(unscaledDelta, 0.0, MaxFrameDelta);
        UnscaledDeltaTime = clamped;
        UnscaledTime += clamped;
        FrameDeltaTime = clamped * TimeScale;
        FrameTime += FrameDeltaTime;
        Accumulator += FrameDeltaTime;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;

    internal void EndFrame() => FrameCount++;
}
