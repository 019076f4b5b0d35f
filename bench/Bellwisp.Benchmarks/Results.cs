using System.Diagnostics;
using System.Globalization;

namespace Bellwisp.Benchmarks;

/// <summary>
/// The README's results table from one run: the ratio rows of `ratios` (run as its own process, so that its JIT
/// setting holds), the whole headless processes of `headless-runs` and, with a display (under xvfb-run), the two
/// window starts of `start-up`, each figure against its baseline in this run. Two runs side by side make the
/// table. `results [GAME] [--rounds N]`: GAME is the game the processes and the window start run (a release's
/// executable, a publish's Bellwisp or a build's Bellwisp.dll; the build beside this program by default).
/// </summary>
internal static class Results
{
    public const string Command = "results";

    /// <summary>Pairs of each kind of window start: single pairs spread by a third on a busy machine, and the median
    /// of 10 moved by 0.1 between runs.</summary>
    private const int StartPairs = 20;

    public static int Run(string[] args)
    {
        string game = args.Skip(1).FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal) && !int.TryParse(a, CultureInfo.InvariantCulture, out _)) is { } given
            ? Path.GetFullPath(given)
            : Path.Combine(AppContext.BaseDirectory, "Bellwisp.dll");
        int at = Array.IndexOf(args, "--rounds");
        int rounds = at > 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : 5;

        var rows = new List<(string What, string Baseline, string Figure)>();
        rows.AddRange(RatioRows());
        foreach (var figure in HeadlessRuns.Measure(rounds, [game], dir: null, HeadlessRuns.Scenes))
        {
            rows.Add(($"{figure.Scene.Name}, whole process, data dir on {HeadlessRuns.FileSystemOf(Path.GetTempPath())}", "real time",
                string.Create(CultureInfo.InvariantCulture, $"{figure.TimesRealTime:0}× ({figure.MedianMs:0} ms, median of {figure.Runs}; CPU {figure.CpuMs:0} ms)")));
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            rows.Add(("start-up to the first drawn frame", "a bare Raylib window drawing one frame", "not run: no display (run under xvfb-run)"));
        }
        else if (StartUpTime.Measure(StartPairs, [game]) is { } starts)
        {
            foreach (var start in starts)
            {
                string what = start.What == StartUpTime.AfterEarlierStart
                    ? "start-up to the first drawn frame, a start after an earlier one"
                    : "the very first start (no start-up profile)";
                rows.Add((what, "a bare Raylib window drawing one frame", string.Create(CultureInfo.InvariantCulture,
                    $"{start.Ratio:0.00} ({start.GameMs:0} against {start.BareMs:0} ms, median of {start.Runs} pairs)")));
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"results: {Path.GetFileName(Path.GetDirectoryName(game))}/{Path.GetFileName(game)}, {Environment.ProcessorCount} cores, load at the end {Load()}"));
        Console.WriteLine("| What | Baseline in the same run | This run |");
        Console.WriteLine("|---|---|---|");
        foreach (var (what, baseline, figure) in rows)
        {
            Console.WriteLine($"| {what} | {baseline} | {figure} |");
        }
        return 0;
    }

    /// <summary>The rows `ratios` prints, run as a child process: what, baseline and the thread-CPU ratio with its spread.</summary>
    private static IEnumerable<(string, string, string)> RatioRows()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Results).Assembly.Location);
        }
        start.ArgumentList.Add(PairedRatios.Command);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the ratio command");
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            throw new InvalidOperationException($"the ratio command failed ({child.ExitCode})");
        }
        foreach (string line in output.Split('\n'))
        {
            string[] cells = line.Split('|');
            // | what | baseline | side | base | ratio, thread CPU | ratio, wall | medians of the rounds |
            if (cells.Length == 9 && !line.StartsWith("|---", StringComparison.Ordinal) && !line.StartsWith("| What", StringComparison.Ordinal))
            {
                yield return (cells[1].Trim(), cells[2].Trim(), $"{cells[5].Trim()} (thread CPU; {cells[3].Trim()} against {cells[4].Trim()}; rounds {cells[7].Trim()})");
            }
        }
    }

    private static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
}
