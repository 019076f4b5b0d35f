using System.Globalization;

namespace Bellwisp.Bot;

/// <summary>
/// The level report: a Markdown table with a row per level the bot played (its time, deaths, the crates the
/// finishing try broke of all, the multiplier and the share of the climb made in lifts), written as the levels
/// are played, and a line of totals at the end.
/// </summary>
internal sealed class BotReport
{
    private readonly TextWriter _output;
    private readonly List<BotOutcome> _done = new();

    /// <param name="origin">Where the levels come from: "built-in" or their directory.</param>
    /// <param name="seed">The run's seed, which the report repeats with.</param>
    public BotReport(TextWriter output, string origin, int seed)
    {
        _output = output;
        _output.WriteLine("# Level report");
        _output.WriteLine();
        _output.WriteLine(Invariant($"The bot's run of the {origin} levels, seed {seed} (`--bot --report`): time from the first touch,"));
        _output.WriteLine("deaths, crates broken by the try that finished of all the level has, the multiplier, and the share of the");
        _output.WriteLine("climb up to the finish line made inside lifts.");
        _output.WriteLine();
        _output.WriteLine("| Level | Name | Time | Deaths | Crates broken | Multiplier | Climb in lifts |");
        _output.WriteLine("|---:|---|---:|---:|---:|---:|---:|");
    }

    public void Add(BotOutcome outcome, string name)
    {
        _output.WriteLine(outcome.Completed
            ? Invariant($"| {outcome.Level} | {Cell(name)} | {outcome.Seconds:F1} s | {outcome.Deaths} | {outcome.CratesBroken} of {outcome.Crates} | ")
                + Invariant($"X{outcome.Multiplier / 10}.{outcome.Multiplier % 10} | {outcome.LiftShare * 100:F0} % |")
            : Invariant($"| {outcome.Level} | {Cell(name)} | not completed: {Cell(outcome.Reason)} | {outcome.Deaths} | | | |"));
        _done.Add(outcome);
    }

    /// <summary>Totals over the completed levels.</summary>
    public void Finish()
    {
        var completed = _done.Where(o => o.Completed).ToList();
        if (completed.Count == 0)
        {
            return;
        }
        int crates = completed.Sum(o => o.Crates);
        int broken = completed.Sum(o => o.CratesBroken);
        _output.WriteLine();
        _output.WriteLine(
            Invariant($"{completed.Count} of {_done.Count} levels completed; time {completed.Min(o => o.Seconds):F1} to {completed.Max(o => o.Seconds):F1} s, ")
            + Invariant($"{completed.Sum(o => o.Deaths)} deaths, {broken} of {crates} crates broken ({(crates > 0 ? 100.0 * broken / crates : 0):F0} %), ")
            + Invariant($"{(double)crates / completed.Count:F1} crates a level, multiplier X2.0 or more on {completed.Count(o => o.Multiplier >= 20)}, ")
            + Invariant($"most climb in lifts {completed.Max(o => o.LiftShare) * 100:F0} %"));
    }

    private static string Cell(string text) => text.Replace("|", "/", StringComparison.Ordinal);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
