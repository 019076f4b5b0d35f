using System.Globalization;
using System.Numerics;

namespace Bellwisp.Bot;

/// <summary>How the bot's run of one level ended.</summary>
/// <param name="Seconds">Game time from the first touch to the end of the level.</param>
/// <param name="Multiplier">The level's multiplier at its end, in tenths (the finish tower's last broken block).</param>
/// <param name="Reason">Why it was not completed; empty when it was.</param>
internal sealed record BotOutcome(int Level, bool Completed, double Seconds, int Score, int Multiplier, int Deaths, string Reason)
{
    /// <summary>The crates of the level, and how many of them the last try broke.</summary>
    public int Crates { get; init; }

    public int CratesBroken { get; init; }

    /// <summary>Of the height the last try climbed up to the finish line, the share it rose inside lifts (0 to 1).</summary>
    public double LiftShare { get; init; }

    /// <summary>The ball's path over the last try, in level units, a few points a second (see <see cref="BotTrack"/>).</summary>
    public IReadOnlyList<Vector2> Path { get; init; } = [];

    /// <summary>Where the ball was last seen in each try that ended in a death.</summary>
    public IReadOnlyList<Vector2> DeathPlaces { get; init; } = [];

    /// <summary>"level 7: completed in 23.4 s, score 340, multiplier X3.4" or "level 8: not completed (reason)".</summary>
    public string Line => Completed
        ? string.Create(CultureInfo.InvariantCulture,
            $"level {Level}: completed in {Seconds:F1} s, score {Score}, multiplier X{Multiplier / 10}.{Multiplier % 10}")
        : string.Create(CultureInfo.InvariantCulture, $"level {Level}: not completed ({Reason})");
}
