namespace Bellwisp.Tests.Reliability;

/// <summary>
/// One kind of save for the kill harness to interrupt: the script that makes the saves, the prefs it starts from,
/// when to kill, and what must never go down between two kills.
/// </summary>
/// <param name="FirstArgs">Options of the first run only (its --pref values).</param>
/// <param name="EveryArgs">Options of every run (a restart that replays the same start).</param>
/// <param name="KillMoment">Blocks until the moment to kill a run (the trace path, the run, the test's random).</param>
/// <param name="Earned">What the player has earned that nothing in the storm takes away: none of it may ever go down.</param>
/// <param name="SaveKey">The key the storm's own saves write; a completed flush of it after start-up counts as one of them.</param>
public sealed record KillStorm(
    string Name,
    int DefaultKills,
    string Script,
    string[] FirstArgs,
    string[] EveryArgs,
    Action<string, Support.BellwispProcess, Random> KillMoment,
    Func<Dictionary<string, object>, long[]> Earned,
    string SaveKey)
{
    public string[] Args(bool first) => first ? [.. FirstArgs, .. EveryArgs] : EveryArgs;

    /// <summary>"--pref" before each value.</summary>
    public static string[] Prefs(params string[] values) => [.. values.SelectMany(value => new[] { "--pref", value })];
}
