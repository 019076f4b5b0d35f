/*
 * Holds the table that says which fields a piece of a given type takes, with their kind, range and
 * default, and translates between piece types and their names in a file. LevelWriter walks the
 * list from Of to decide what to write and in what order, and PieceFieldValues searches the same
 * list by field name, so a type's own default wins over a shared one. A field name added here also
 * needs a case in both switches of PieceFieldValues, or Get and With throw for it.
 */
using System.Numerics;

namespace Bellwisp.Game.Data.Levels;

/// <summary>The fields each kind of piece takes, in the order the level format describes them.</summary>
public static class PieceFields
{
    /// <summary>No coordinate lies further from the origin than this, in level units.</summary>
    public const double MaxCoordinate = 10_000;

    /// <summary>
    /// Bounds each number of a size pair on its own, and also a strip's width, a bar's length and a
    /// cube's edge.
    /// </summary>
    public const double MaxSize = 1_000;

    public const double MaxRadius = 100;

    /// <summary>Four turns a second, in degrees per second.</summary>
    public const double MaxTurnRate = 1_440;

    public const double MaxHitPoints = 100_000;

    /// <summary>
    /// Limits one block's score, not the level's sum: two blocks of 100,000 each are both in range.
    /// </summary>
    public const double MaxScore = 100_000;

    public const double MaxMass = 1_000;

    /// <summary>A level gives at most the keys that one prize needs.</summary>
    public const int MaxKeys = 3;

    private static readonly PieceField Position =
        new("position", FieldKind.Pair, -MaxCoordinate, MaxCoordinate, "[x, y] of the piece's centre");

    /// <summary>
    /// Has no default, so it is required wherever it is used unchanged; a block adds its own
    /// default of 3 by 3. With the lower bound excluded, [0, 5] is out of range and [0.1, 5] is in.
    /// </summary>
    private static readonly PieceField Size =
        new("size", FieldKind.Pair, 0, MaxSize, "[width, height] before rotation") { MinExclusive = true };

    /// <summary>
    /// The default must be a float: LevelWriter compares boxed values with Equals, and an int 0
    /// never equals 0f, so every unrotated piece would get its rotation written out.
    /// </summary>
    private static readonly PieceField Rotation =
        new("rotation", FieldKind.Number, -360, 360, "degrees, counter-clockwise") { Default = 0f };

    /// <summary>
    /// A flag holds no number, so the 0, 0 range bounds nothing. As true is the default, only false
    /// gets written.
    /// </summary>
    private static readonly PieceField Hookable =
        new("hookable", FieldKind.Flag, 0, 0, "whether the rope can hook it; false stops the rope there without hooking") { Default = true };

    /// <summary>
    /// Must stay below the shared fields above: static initializers run in textual order, so a
    /// field declared later would still be null here. Using "with" copies a shared record, so a
    /// changed meaning or default stays with that one type.
    /// </summary>
    private static readonly Dictionary<PieceType, PieceField[]> Table = new()
    {
        [PieceType.Wall] = [Position, Size, Rotation, Hookable],
        [PieceType.Peg] =
        [
            Position,
            new("radius", FieldKind.Number, 0, MaxRadius, "of the disc") { MinExclusive = true, Default = 0.75f },
            Hookable,
        ],
        [PieceType.Block] =
        [
            Position,
            Size with { Default = new Vector2(3f, 3f) },
            Rotation,
            new("hp", FieldKind.Number, 0, MaxHitPoints, "hit points; every impact takes 1.5 × its speed in units per second") { MinExclusive = true, Default = 20f },
            new("score", FieldKind.WholeNumber, 0, MaxScore, "points it gives when it breaks; the level's target score is the sum") { Default = 10 },
            Hookable,
        ],
        [PieceType.Spikes] =
        [
            Position,
            new("width", FieldKind.Number, 0, MaxSize, "length of the strip; it is 1.2 deep") { MinExclusive = true, Default = 6f },
            Rotation with { Meaning = "degrees, counter-clockwise; 0 points the spikes up, 180 down" },
        ],
        [PieceType.Saw] =
        [
            Position,
            new("radius", FieldKind.Number, 0, MaxRadius, "of the blade") { MinExclusive = true, Default = 2f },
            new("speed", FieldKind.Number, -MaxTurnRate, MaxTurnRate, "degrees per second at the level's start, counter-clockwise") { Default = 180f },
            new("extraSpeed", FieldKind.WholeNumber, -MaxTurnRate, MaxTurnRate, "degrees per second added by the time the score reaches its target") { Default = 180 },
        ],
        [PieceType.Key] = [Position],
        [PieceType.Elevator] = [Position, Size with { Meaning = "[width, height] of the area in which gravity is reversed" }],
        [PieceType.Propeller] =
        [
            Position with { Meaning = "[x, y] of its hub, the point it turns about" },
            new("length", FieldKind.Number, 0, MaxSize, "of the bar; it is 1 thick") { MinExclusive = true, Default = 10f },
            Rotation with { Meaning = "its angle at the start, degrees counter-clockwise" },
            new("speed", FieldKind.Number, -MaxTurnRate, MaxTurnRate, "degrees per second at the level's start, counter-clockwise") { Default = 30f },
            new("extraSpeed", FieldKind.WholeNumber, -MaxTurnRate, MaxTurnRate, "degrees per second added by the time the score reaches its target") { Default = 120 },
            Hookable,
        ],
        [PieceType.Cube] =
        [
            Position,
            new("size", FieldKind.Number, 0, MaxSize, "edge of the cube; it tumbles 8 units behind the level plane") { MinExclusive = true, Default = 3f },
            new("spin", FieldKind.Triple, -MaxTurnRate, MaxTurnRate, "[x, y, z] turn rates in degrees per second") { Default = new Vector3(20f, 45f, 10f) },
        ],
        [PieceType.Tumbler] =
        [
            Position with { Meaning = "[x, y] of its centre; it is 2 wide and 4 tall, and falls until it rests on something" },
            new("mass", FieldKind.Number, 0, MaxMass, "the ball weighs 1") { MinExclusive = true, Default = 3f },
            new("centerOfMass", FieldKind.Pair, -2, 2, "[x, y] in its own coordinates; low keeps it upright") { Default = new Vector2(0f, -1.6f) },
        ],
        [PieceType.Finish] = [Position with { Meaning = "[x, y] of the line; the tower of multiplier blocks stands 47.5 to 467.5 above it" }],
        [PieceType.Exit] = [Position, Size with { Meaning = "[width, height] of the zone" }],
    };

    /// <summary>The fields of <paramref name="type"/>, in the documented order.</summary>
    public static IReadOnlyList<PieceField> Of(PieceType type) => Table[type];

    /// <summary>How the type is written in a file: its lower-case name.</summary>
    public static string NameOf(PieceType type) => type.ToString().ToLowerInvariant();

    /// <summary>
    /// Matches exactly, case included: "wall" gives Wall, but "Wall" fails. It goes through the
    /// enum rather than the table, so a new type without a table entry would parse here and then
    /// make Of throw.
    /// </summary>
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
        // This is just the enum's zero value, so callers must go by the returned false and not by
        // the type.
        type = default;
        return false;
    }
}
