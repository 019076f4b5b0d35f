using System.Globalization;
using System.Numerics;

namespace Bellwisp.Game.Data.Levels;

/// <summary>
/// One field that a kind of piece takes: how it is written, the range every number in it must lie in
/// (inclusive unless <see cref="MinExclusive"/>), and its default. The range also keeps an absurd value
/// (1e300) out of the physics.
/// </summary>
public sealed record PieceField(string Name, FieldKind Kind, double Min, double Max, string Meaning)
{
    /// <summary>The lower bound itself is not allowed (sizes, radii, hit points, masses).</summary>
    public bool MinExclusive { get; init; }

    /// <summary>The value used when the field is left out (a float, int, bool, Vector2 or Vector3); null: required.</summary>
    public object? Default { get; init; }

    public bool Required => Default is null;

    /// <summary>The default as a level file would write it, or "required".</summary>
    public string DefaultText => Default switch
    {
        null => "required",
        bool flag => flag ? "true" : "false",
        Vector2 v => $"[{Format(v.X)}, {Format(v.Y)}]",
        Vector3 v => $"[{Format(v.X)}, {Format(v.Y)}, {Format(v.Z)}]",
        float number => Format(number),
        int number => number.ToString(CultureInfo.InvariantCulture),
        var other => other.ToString() ?? "",
    };

    private static string Format(float number) => number.ToString(CultureInfo.InvariantCulture);
}
