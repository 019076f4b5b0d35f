namespace Bellwisp.Engine.Scene;

/// <summary>
/// What a routine can yield. <c>yield return null</c> waits for the next frame; a nested
/// <see cref="System.Collections.IEnumerator"/> runs to its end first; a <see cref="Routine"/> waits for it to finish.
/// </summary>
public static class Wait
{
    /// <summary>Resume after the next physics step (after its contact callbacks).</summary>
    public static readonly object PhysicsStep = new WaitMarker("PhysicsStep");

    /// <summary>Resume in the next frame.</summary>
    public static readonly object NextFrame = new WaitMarker("NextFrame");

    /// <summary>Resume after this many seconds of scaled game time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, realtime: false);

    /// <summary>Resume after this many seconds of unscaled time.</summary>
    public static WaitSeconds SecondsRealtime(float seconds) => new(seconds, realtime: true);

    /// <summary>Resume in the first frame in which <paramref name="condition"/> holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    private sealed class WaitMarker(string name)
    {
        public override string ToString() => name;
    }
}

public sealed class WaitSeconds(float seconds, bool realtime)
{
    public float Duration { get; } = seconds;

    public bool Realtime { get; } = realtime;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
