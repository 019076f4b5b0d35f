using System.Numerics;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Editor;

namespace Bellwisp.Game.UI.Editor;

/// <summary>
/// What the editor's two handles do to a piece: the resize handle on its corner (or its end, for a disc, a strip
/// or a bar) sets the field that sizes it, symmetrically about the centre; the turn handle above it sets its
/// rotation. A type without the field has no such handle.
/// </summary>
public static class PieceHandles
{
    /// <summary>The smallest size, radius, width or length a handle sets.</summary>
    public const float MinExtent = 0.25f;

    /// <summary>Turns snap to this many degrees while snapping is on.</summary>
    public const float RotationSnap = 15f;

    /// <summary>The field the resize handle sets, or null for a piece of fixed size (a key, a tumbler, the finish line).</summary>
    public static PieceField? SizeField(PieceType type) => Field(type, type switch
    {
        PieceType.Peg or PieceType.Saw => "radius",
        PieceType.Spikes => "width",
        PieceType.Propeller => "length",
        _ => "size",
    });

    public static PieceField? RotationField(PieceType type) => Field(type, "rotation");

    /// <summary>Where the resize handle sits, in the piece's own unturned frame.</summary>
    public static Vector2 ResizeHandle(LevelPiece piece)
    {
        var shape = PieceShape.Of(piece);
        return SizeField(piece.Type)?.Kind == FieldKind.Pair ? shape.HalfSize : new Vector2(shape.HalfSize.X, 0f);
    }

    /// <summary>The piece resized so that its resize handle comes to <paramref name="point"/> (level units).</summary>
    /// <param name="step">The grid step sizes snap to; 0 for none.</param>
    public static LevelPiece Resized(LevelPiece piece, Vector2 point, float step)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var field = SizeField(piece.Type) ?? throw new InvalidOperationException($"a {piece.Type} has no size to set");
        var local = PieceShape.Of(piece).ToLocal(point);
        float x = Extent(2f * MathF.Abs(local.X), step, field);
        float y = Extent(2f * MathF.Abs(local.Y), step, field);
        object value = (field.Kind, piece.Type) switch
        {
            (FieldKind.Pair, _) => new Vector2(x, y),
            (_, PieceType.Peg or PieceType.Saw) => Extent(local.Length(), step / 2f, field),
            (_, PieceType.Cube) => MathF.Max(x, y),
            _ => x,
        };
        return PieceFieldValues.With(piece, field, value);
    }

    /// <summary>The piece turned so that its turn handle points at <paramref name="point"/>.</summary>
    public static LevelPiece Turned(LevelPiece piece, Vector2 point, bool snap)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var field = RotationField(piece.Type) ?? throw new InvalidOperationException($"a {piece.Type} does not turn");
        var d = point - piece.Position;
        if (d.LengthSquared() < 1e-6f)
        {
            return piece;
        }
        // The handle stands straight above an unturned piece.
        float degrees = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - 90f;
        if (snap)
        {
            degrees = MathF.Round(degrees / RotationSnap) * RotationSnap;
        }
        degrees = Normalized(degrees);
        return PieceFieldValues.With(piece, field, degrees);
    }

    /// <summary>An angle in (-180, 180].</summary>
    public static float Normalized(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f)
        {
            degrees -= 360f;
        }
        else if (degrees <= -180f)
        {
            degrees += 360f;
        }
        return degrees == 0f ? 0f : degrees; // no -0 in a saved file
    }

    public static float Snapped(float value, float step) => step > 0f ? MathF.Round(value / step) * step : value;

    private static float Extent(float value, float step, PieceField field) =>
        Math.Clamp(MathF.Max(Snapped(value, step), MathF.Max(MinExtent, step)), MinExtent, (float)field.Max);

    private static PieceField? Field(PieceType type, string name)
    {
        // By index: the editor asks every frame, and a foreach over the list would box its enumerator.
        var fields = PieceFields.Of(type);
        for (int i = 0; i < fields.Count; i++)
        {
            if (fields[i].Name == name)
            {
                return fields[i];
            }
        }
        return null;
    }
}
