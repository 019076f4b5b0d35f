namespace Bellwisp.Engine.Core;

/// <summary>
/// xorshift32: cheap, allocation-free and reproducible from its seed, for effects that keep their own sequence
/// (particle systems, the UI's firework and confetti) so that they never draw on the game's generator. The state
/// is the caller's field and must not be 0.
/// </summary>
public static class XorShift32
{
    public static uint Next(ref uint state)
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>The next number as a float in [0, 1), from its top 24 bits.</summary>
    public static float NextFloat(ref uint state) => (Next(ref state) >> 8) * (1f / 16777216f);
}
