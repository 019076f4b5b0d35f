using System.Numerics;

namespace Bellwisp.Game.Data.Levels;

/// <summary>
/// A piece's fields by their <see cref="PieceField"/>: the one place that knows which property of
/// <see cref="LevelPiece"/> holds which field of the file. Values are a float, int, bool, Vector2 or Vector3 as
/// the field's kind says; a value out of the field's range is kept, for the reader's rules to report.
/// </summary>
public static class PieceFieldValues
{
    public static object Get(LevelPiece piece, PieceField field) => Own(piece.Type, field).Name switch
    {
        "position" => piece.Position,
        // A cube's size is its edge, one number.
        "size" => piece.Type == PieceType.Cube ? piece.Size.X : piece.Size,
        "radius" => piece.Radius,
        "width" => piece.Width,
        "length" => piece.Length,
        "rotation" => piece.Rotation,
        "hookable" => piece.Hookable,
        "hp" => piece.HitPoints,
        "score" => piece.Score,
        "speed" => piece.Speed,
        "extraSpeed" => piece.ExtraSpeed,
        "spin" => piece.Spin,
        "mass" => piece.Mass,
        "centerOfMass" => piece.CenterOfMass,
        var name => throw new ArgumentException($"No property holds the field {name}.", nameof(field)),
    };

    /// <exception cref="ArgumentException">The piece's type has no such field, or the value is not of its kind or not finite.</exception>
    public static LevelPiece With(LevelPiece piece, PieceField field, object value)
    {
        var own = Own(piece.Type, field);
        return own.Name switch
        {
            "position" => piece with { Position = Pair(value) },
            "size" => piece with { Size = piece.Type == PieceType.Cube ? new Vector2(Number(value)) : Pair(value) },
            "radius" => piece with { Radius = Number(value) },
            "width" => piece with { Width = Number(value) },
            "length" => piece with { Length = Number(value) },
            "rotation" => piece with { Rotation = Number(value) },
            "hookable" => piece with { Hookable = value as bool? ?? throw NotOfKind(own, value) },
            "hp" => piece with { HitPoints = Number(value) },
            "score" => piece with { Score = Whole(own, value) },
            "speed" => piece with { Speed = Number(value) },
            "extraSpeed" => piece with { ExtraSpeed = Whole(own, value) },
            "spin" => piece with { Spin = Finite(value as Vector3? ?? throw NotOfKind(own, value)) },
            "mass" => piece with { Mass = Number(value) },
            "centerOfMass" => piece with { CenterOfMass = Pair(value) },
            var name => throw new ArgumentException($"No property holds the field {name}.", nameof(field)),
        };
    }

    /// <summary>The field as the piece's type lists it (a type may give a shared field its own default).</summary>
    private static PieceField Own(PieceType type, PieceField field) =>
        PieceFields.Of(type).FirstOrDefault(f => f.Name == field.Name)
        ?? throw new ArgumentException($"{Article(PieceFields.NameOf(type))} has no field {field.Name}.", nameof(field));

    private static float Number(object value) => Finite(value switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        _ => throw new ArgumentException($"Expected a number, got {value}.", nameof(value)),
    });

    private static int Whole(PieceField field, object value) => value switch
    {
        int i => i,
        float f when IsWhole(f) => (int)f,
        double d when IsWhole(d) => (int)d,
        _ => throw NotOfKind(field, value),
    };

    private static bool IsWhole(double value) => value == Math.Floor(value) && value >= int.MinValue && value <= int.MaxValue;

    private static Vector2 Pair(object value) => value is Vector2 v && float.IsFinite(v.X) && float.IsFinite(v.Y)
        ? v
        : throw new ArgumentException($"Expected a finite [x, y], got {value}.", nameof(value));

    private static float Finite(float value) =>
        float.IsFinite(value) ? value : throw new ArgumentException($"Expected a finite number, got {value}.", nameof(value));

    private static Vector3 Finite(Vector3 value) => float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)
        ? value
        : throw new ArgumentException($"Expected finite [x, y, z], got {value}.", nameof(value));

    private static ArgumentException NotOfKind(PieceField field, object value) =>
        new($"The field {field.Name} takes {field.Kind}, got {value}.", nameof(value));

    private static string Article(string noun) => ("aeiou".Contains(noun[0]) ? "An " : "A ") + noun;
}
