// This is the one place that may hold a System.Random: everything else picks through it.
#pragma warning disable RS0030

namespace Bellwisp.Game.Utils;

/// <summary>
/// The one process-wide generator behind every random choice among content items (chests, rewards,
/// skins, spawners, colour schemes, sound clips). Created at first use and seeded from the clock, unless
/// <see cref="Seed"/> fixed it first (--seed), so a seeded run repeats exactly.
/// </summary>
public static class RandomExtension
{
    private static System.Random? _generator;

    /// <summary>Fixes the generator's seed; call before the first pick.</summary>
    public static void Seed(int seed) => _generator = new System.Random(seed);

    private static System.Random Generator => _generator ??= new System.Random(unchecked((int)Environment.TickCount64));

    /// <summary>One element, each with the same chance. The collection must not be empty.</summary>
    public static T Random<T>(this IReadOnlyList<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        if (collection.Count == 0)
        {
            throw new ArgumentException("Cannot pick from an empty collection.", nameof(collection));
        }
        return collection[Generator.Next(0, collection.Count)];
    }

    /// <summary>One element of an array, each with the same chance (arrays are lists too; this keeps call sites short).</summary>
    public static T Random<T>(this T[] collection) => Random((IReadOnlyList<T>)collection);

    /// <summary>A uniform integer in [minInclusive, maxExclusive) from the same generator.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Generator.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float in [0, 1) from the same generator.</summary>
    public static float Value() => Generator.NextSingle();
}
