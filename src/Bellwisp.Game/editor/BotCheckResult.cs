using System.Numerics;

namespace Bellwisp.Game.Editor;

/// <summary>How the bot's run of an edited level ended.</summary>
/// <param name="Completed">Whether the bot finished the level.</param>
/// <param name="Line">
/// The bot's line, as its command prints it: "level 1: completed in 23.4 s, score 340, multiplier X3.4" or
/// "level 1: not completed (reason)"; or, when the bot could not be run, why.
/// </param>
/// <param name="Seconds">Game time from the first touch to the end of the level.</param>
/// <param name="Multiplier">The multiplier at the end, in tenths.</param>
/// <param name="Path">The ball's positions in level units, a few a second, over the bot's last try.</param>
public sealed record BotCheckResult(
    bool Completed,
    string Line,
    double Seconds,
    int Deaths,
    int Crates,
    int CratesBroken,
    int Multiplier,
    IReadOnlyList<Vector2> Path)
{
    /// <summary>Where the ball was last seen in each try that ended in a death, in order.</summary>
    public IReadOnlyList<Vector2> DeathPlaces { get; init; } = [];

    /// <summary>A run that gave no figures (the bot could not run, or was stopped): why, in one line.</summary>
    public static BotCheckResult Failed(string line) => new(false, line, 0, 0, 0, 0, 0, []);
}
