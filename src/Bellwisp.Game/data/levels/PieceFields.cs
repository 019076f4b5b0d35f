namespace Bellwisp.Game.Data.Levels;

/// <summary>The fields each kind of piece takes, in the order the level format describes them.</summary>
public static class PieceFields
{
    /// <summary>No coordinate lies further from the origin than this, in level units.</summary>
    public const double MaxCoordinate = 10_000;

    public const double MaxSize = 1_000;

    public const double MaxRadius = 100;

    /// <summary>Four turns a second, in degrees per second.</summary>
    public const double MaxTurnRate = 1_440;

    public const double MaxHitPoints = 100_000;

    public const int MaxScore = 100_000;

    public const double MaxMass = 1_000;

    /// <summary>A level gives at most the keys that one prize needs.</summary>
    public const int MaxKeys = 3;

    private static readonly FieldSpec Position =
        new("position", FieldKind.Pair, true, -MaxCoordinate, MaxCoordinate, "[x, y] of the piece's centre, in level units");

    private static readonly FieldSpec Size =
        new("size", FieldKind.Pair, true, 0, MaxSize, "[width, height] in level units, before rotation") { MinExclusive = true };

    private static readonly FieldSpec Rotation =
        new("rotation", FieldKind.Number, false, -360, 360, "degrees, counter-clockwise") { Default = "0" };

    private static readonly FieldSpec Hookable =
        new("hookable", FieldKind.Flag, false, 0, 0, "whether the rope can hook it; false stops the rope at it without hooking") { Default = "true" };

    private static readonly FieldSpec Sound =
        new("sound", FieldKind.Flag, false, 0, 0, "whether the ball hitting it makes an impact sound") { Default = "true" };

    private static readonly Dictionary<PieceType, FieldSpec[]> Table = new()
    {
        [PieceType.Wall] = [Position, Size, Rotation, Hookable, Sound],
        [PieceType.Peg] =
        [
            Position,
            new("radius", FieldKind.Number, false, 0, MaxRadius, "in level units") { MinExclusive = true, Default = "0.75" },
            Hookable,
            Sound,
        ],
        [PieceType.Block] =
        [
            Position,
            Size,
            Rotation,
            new("hp", FieldKind.Number, true, 0, MaxHitPoints, "hit points; each impact takes 1.5 × its speed in units per second") { MinExclusive = true },
            new("score", FieldKind.WholeNumber, true, 0, MaxScore, "points it gives when it breaks; the level's target is the sum"),
            Hookable,
        ],
        [PieceType.Hazard] =
        [
            Position,
            Size with { Required = false, Meaning = "[width, height] of a deadly box (give size or radius)" },
            new("radius", FieldKind.Number, false, 0, MaxRadius, "radius of a deadly circle (give size or radius)") { MinExclusive = true },
            Rotation,
        ],
        [PieceType.Key] = [Position],
        [PieceType.Elevator] = [Position, Size with { Meaning = "[width, height] of the area in which gravity is reversed" }],
        [PieceType.Rotator] =
        [
            Position with { Meaning = "[x, y] of the point it turns about, its centre" },
            Size with { Meaning = "[length, thickness] of the bar" },
            Rotation with { Meaning = "its angle at the start, degrees counter-clockwise" },
            new("speed", FieldKind.Number, true, -MaxTurnRate, MaxTurnRate, "degrees per second at the level's start, counter-clockwise"),
            new("extraSpeed", FieldKind.Number, false, -MaxTurnRate, MaxTurnRate, "degrees per second added when the level's score reaches its target") { Default = "0" },
            new("deadly", FieldKind.Flag, false, 0, 0, "whether touching it kills the ball; a deadly bar cannot be hooked") { Default = "false" },
            Hookable with { Default = "true unless deadly" },
        ],
        [PieceType.Spinner] =
        [
            Position,
            Size with { Meaning = "[width, height] in level units; the depth is the smaller of the two" },
            new("spin", FieldKind.Triple, true, -MaxTurnRate, MaxTurnRate, "[x, y, z] turn rates in degrees per second"),
            new("shape", FieldKind.Choice, false, 0, 0, "the mesh") { Choices = ["box", "sphere", "cylinder"], Default = "box" },
            new("depth", FieldKind.Number, false, -50, 50, "z of its centre; positive is behind the level plane") { Default = "4" },
        ],
        [PieceType.Weight] =
        [
            Position with { Meaning = "[x, y] of its centre where it hangs at rest" },
            Size,
            new("anchor", FieldKind.Pair, true, -MaxCoordinate, MaxCoordinate, "[x, y] of the fixed point its rod hangs from"),
            new("centerOfMass", FieldKind.Pair, false, -MaxSize, MaxSize, "[x, y] in its own coordinates") { Default = "[0, 0]" },
            new("mass", FieldKind.Number, false, 0, MaxMass, "the ball weighs 1") { MinExclusive = true, Default = "3" },
            Hookable,
        ],
        [PieceType.Finish] = [Position with { Meaning = "[x, y] of the line; the tower of multiplier blocks stands above it" }],
        [PieceType.Exit] = [Position, Size with { Meaning = "[width, height] of the zone" }],
    };

    /// <summary>The fields of <paramref name="type"/>, in the documented order.</summary>
    public static IReadOnlyList<FieldSpec> Of(PieceType type) => Table[type];

    /// <summary>How the type is written in a file: its lower-case name.</summary>
    public static string NameOf(PieceType type) => type.ToString().ToLowerInvariant();

    public static bool TryParse(string name, out PieceType type)
    {
        foreach (var candidate in Enum.GetValues<PieceType>())
        {
            if (NameOf(candidate) == name)
            {
                type = candidate;
                return true;
            }
        }
        type = default;
        return false;
    }
}
