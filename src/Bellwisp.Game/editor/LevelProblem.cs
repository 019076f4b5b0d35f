namespace Bellwisp.Game.Editor;

/// <summary>What the game's reader would refuse in an edited level.</summary>
/// <param name="PieceIndex">The piece it is about, or -1 for the level as a whole (no exit zone).</param>
/// <param name="Place">Where, as the reader names it: "pieces[3]", "pieces[3].radius", "pieces".</param>
/// <param name="Reason">What is wrong, in the reader's words.</param>
public sealed record LevelProblem(int PieceIndex, string Place, string Reason)
{
    public override string ToString() => $"{Place}: {Reason}";
}
