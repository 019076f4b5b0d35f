using System.Numerics;
using Bellwisp.Game.Data.Levels;

namespace Bellwisp.Game.Editor;

/// <summary>The pieces an editor starts from: a piece just placed, and the frame of a new level.</summary>
public static class EditorPieces
{
    /// <summary>Where a new level's finish line is; its tower and exit zone stand above.</summary>
    public const float NewFinishHeight = 100f;

    /// <summary>The width inside a new level's side walls.</summary>
    public const float NewShaftWidth = 32f;

    /// <summary>How far the exit zone reaches above the finish line: past the top of the tower.</summary>
    public const float ExitHeight = 470f;

    /// <summary>A piece of <paramref name="type"/> at <paramref name="at"/>, every field at its default.</summary>
    public static LevelPiece New(PieceType type, Vector2 at)
    {
        var piece = new LevelPiece(type, 0);
        foreach (var field in PieceFields.Of(type))
        {
            piece = PieceFieldValues.With(piece, field, field.Default ?? Required(type, field, at));
        }
        return piece;
    }

    /// <summary>Ground, both side walls, the finish line and the exit zone, as the built-in levels have them.</summary>
    public static IReadOnlyList<LevelPiece> NewLevel()
    {
        const float GroundDepth = 20f;
        float top = NewFinishHeight + ExitHeight + 10f;
        float half = NewShaftWidth / 2f;
        return
        [
            Sized(PieceType.Wall, new Vector2(0f, -1f - GroundDepth / 2f), new Vector2(NewShaftWidth, GroundDepth)),
            Sized(PieceType.Wall, new Vector2(-half, (top - 1f) / 2f), new Vector2(1f, top + 1f)),
            Sized(PieceType.Wall, new Vector2(half, (top - 1f) / 2f), new Vector2(1f, top + 1f)),
            New(PieceType.Finish, new Vector2(0f, NewFinishHeight)),
            Sized(PieceType.Exit, new Vector2(0f, NewFinishHeight + ExitHeight / 2f), new Vector2(NewShaftWidth - 2f, ExitHeight)),
        ];
    }

    private static LevelPiece Sized(PieceType type, Vector2 at, Vector2 size) => New(type, at) with { Size = size };

    /// <summary>A sensible start for the fields a file must give.</summary>
    private static object Required(PieceType type, PieceField field, Vector2 at) => field.Name switch
    {
        "position" => at,
        "size" => type switch
        {
            PieceType.Elevator => new Vector2(10f, 20f),
            PieceType.Exit => new Vector2(NewShaftWidth - 2f, 20f),
            _ => new Vector2(6f, 1f),
        },
        _ => throw new InvalidOperationException($"No start for the required field {field.Name} of a {type}."),
    };
}
