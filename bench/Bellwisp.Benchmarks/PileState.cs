namespace Bellwisp.Benchmarks;

public enum PileState
{
    /// <summary>Settled and allowed to sleep: Aether skips the resting bodies.</summary>
    Asleep,

    /// <summary>Settled but kept awake: every body and contact is solved every step (the worst case of a pile).</summary>
    Awake,
}
