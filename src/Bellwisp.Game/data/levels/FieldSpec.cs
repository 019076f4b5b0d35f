namespace Bellwisp.Game.Data.Levels;

/// <summary>
/// One field that a kind of piece takes: how it is written, whether it must be given, and the range every
/// number in it must lie in (inclusive unless <see cref="MinExclusive"/>). The range also keeps an absurd
/// value (1e300) out of the physics.
/// </summary>
public sealed record FieldSpec(string Name, FieldKind Kind, bool Required, double Min, double Max, string Meaning)
{
    /// <summary>The lower bound itself is not allowed (sizes, radii, hit points, masses).</summary>
    public bool MinExclusive { get; init; }

    /// <summary>The names a <see cref="FieldKind.Choice"/> takes.</summary>
    public IReadOnlyList<string> Choices { get; init; } = [];

    /// <summary>The value used when the field is left out, as it would be written ("" for a required field).</summary>
    public string Default { get; init; } = "";
}
