namespace Bellwisp.Game.Utils;

/// <summary>
/// Sums and products of saved counts, held at the ends of a 32-bit integer instead of wrapping: a purse at the
/// top stays at the top, where a wrapped one would turn negative and be cleared by the next load.
/// </summary>
public static class Saturating
{
    public static int Add(int value, long amount) => Clamp((long)value + amount);

    public static int Multiply(long a, long b) => Clamp(Math.BigMul(a, b));

    /// <summary>The value held to the 32-bit range.</summary>
    public static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>The value held to the 32-bit range; a 128-bit product of two 64-bit numbers fits any count.</summary>
    public static int Clamp(Int128 value) =>
        value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;
}
