namespace Bellwisp.Game.Data.Levels;

/// <summary>A level as read from its file: its pieces in file order. The ball starts at the origin.</summary>
/// <param name="Source">The file it came from, as messages name it.</param>
/// <param name="Name">The author's title for it; may be empty.</param>
public sealed record LevelFile(string Source, string Name, IReadOnlyList<LevelPiece> Pieces)
{
    public IEnumerable<LevelPiece> OfType(PieceType type) => Pieces.Where(p => p.Type == type);
}
