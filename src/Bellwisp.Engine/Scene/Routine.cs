using System.Collections;

namespace Bellwisp.Engine.Scene;

/// <summary>A running routine started on a component; stops when the component or its object is destroyed.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Component owner)
    {
        Owner = owner;
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal RoutineWait WaitKind { get; set; }

    internal double ResumeAt { get; set; }

    internal WaitUntil? Condition { get; set; }

    internal Routine? Awaited { get; set; }

    /// <summary>The resume pass in which the routine last ran; guards against two steps in one pass.</summary>
    internal long LastPass { get; set; }

    public void Stop() => IsRunning = false;
}

internal enum RoutineWait
{
    NextFrame,
    PhysicsStep,
    ScaledSeconds,
    RealSeconds,
    Condition,
    Routine,
}
