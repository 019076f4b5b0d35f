namespace Bellwisp.Game.Editor;

/// <summary>How a play-test ended.</summary>
/// <param name="Completed">The ball reached the exit zone; false when the author went back before.</param>
/// <param name="Score">The level's total score at the end (what the result screen would show).</param>
/// <param name="Multiplier">The multiplier at the end, in tenths.</param>
/// <param name="Keys">The keys picked up in the last try.</param>
public sealed record PlayTestEnd(bool Completed, int Score, int Multiplier, int Keys);
