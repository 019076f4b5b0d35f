using System.Numerics;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.UI.Editor;

/// <summary>
/// The outline of a piece in the level plane, as the editor picks, outlines and resizes it: a turned box, or a
/// disc for the round pieces. Sizes follow the templates the game builds the pieces from.
/// </summary>
public readonly record struct PieceShape(Vector2 Center, Vector2 HalfSize, float Rotation, bool Round)
{
    /// <summary>A key's pick-up disc.</summary>
    public const float KeyRadius = 1.5f;

    /// <summary>A tumbler's body.</summary>
    public static readonly Vector2 TumblerSize = new(2f, 4f);

    /// <summary>A strip of spikes is this deep, a propeller's bar this thick.</summary>
    public const float SpikesDepth = 1.2f;

    public const float PropellerThickness = 1f;

    /// <summary>The finish line's two rows of checks.</summary>
    public static readonly Vector2 FinishSize = new(LevelPieceTemplates.TowerBlockWidth, 2f);

    public static PieceShape Of(LevelPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var c = piece.Position;
        return piece.Type switch
        {
            PieceType.Peg or PieceType.Saw => new(c, new Vector2(piece.Radius), 0f, true),
            PieceType.Key => new(c, new Vector2(KeyRadius), 0f, true),
            PieceType.Spikes => new(c, new Vector2(piece.Width, SpikesDepth) / 2f, piece.Rotation, false),
            PieceType.Propeller => new(c, new Vector2(piece.Length, PropellerThickness) / 2f, piece.Rotation, false),
            PieceType.Cube => new(c, new Vector2(piece.Size.X) / 2f, 0f, false),
            PieceType.Tumbler => new(c, TumblerSize / 2f, 0f, false),
            PieceType.Finish => new(c, FinishSize / 2f, 0f, false),
            _ => new(c, piece.Size / 2f, piece.Rotation, false),
        };
    }

    public float Area => Round ? MathF.PI * HalfSize.X * HalfSize.X : 4f * HalfSize.X * HalfSize.Y;

    /// <summary>A level point in the piece's own unturned frame, its centre at the origin.</summary>
    public Vector2 ToLocal(Vector2 point) => Turn(point - Center, -Rotation);

    public Vector2 ToLevel(Vector2 local) => Center + Turn(local, Rotation);

    /// <summary>Whether <paramref name="point"/> lies on the piece or within <paramref name="margin"/> of its edge.</summary>
    public bool Contains(Vector2 point, float margin = 0f)
    {
        var local = ToLocal(point);
        if (Round)
        {
            return local.Length() <= HalfSize.X + margin;
        }
        return MathF.Abs(local.X) <= HalfSize.X + margin && MathF.Abs(local.Y) <= HalfSize.Y + margin;
    }

    /// <summary>Whether the piece lies wholly inside the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public bool Inside(Vector2 min, Vector2 max)
    {
        var (low, high) = Bounds();
        return low.X >= min.X && low.Y >= min.Y && high.X <= max.X && high.Y <= max.Y;
    }

    /// <summary>The axis-aligned box around the piece.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        if (Round)
        {
            return (Center - HalfSize, Center + HalfSize);
        }
        var a = Turn(HalfSize, Rotation);
        var b = Turn(new Vector2(HalfSize.X, -HalfSize.Y), Rotation);
        var reach = new Vector2(MathF.Max(MathF.Abs(a.X), MathF.Abs(b.X)), MathF.Max(MathF.Abs(a.Y), MathF.Abs(b.Y)));
        return (Center - reach, Center + reach);
    }

    /// <summary>The outline's corners counter-clockwise from the bottom left (a disc gives its bounding square's).</summary>
    public void Corners(Span<Vector2> corners)
    {
        var h = HalfSize;
        corners[0] = ToLevel(new Vector2(-h.X, -h.Y));
        corners[1] = ToLevel(new Vector2(h.X, -h.Y));
        corners[2] = ToLevel(new Vector2(h.X, h.Y));
        corners[3] = ToLevel(new Vector2(-h.X, h.Y));
    }

    /// <summary>Turns <paramref name="v"/> counter-clockwise by <paramref name="degrees"/>.</summary>
    public static Vector2 Turn(Vector2 v, float degrees)
    {
        if (degrees == 0f)
        {
            return v;
        }
        float r = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
