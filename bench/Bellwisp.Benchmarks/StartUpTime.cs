using System.Diagnostics;
using System.Globalization;
using Bellwisp.Desktop;

namespace Bellwisp.Benchmarks;

/// <summary>
/// Start-up to the first drawn frame: the game (a first launch on a fresh data dir, as a screenshot run) against a
/// bare Raylib program that opens the same window and draws one frame (bench/BareRaylib), both started as
/// `dotnet X.dll` and timed from the process start to the marker line each prints once its first frame is on
/// screen, in alternating order. Run it under xvfb-run: `dotnet run -c Release --project bench/Bellwisp.Benchmarks
/// -- start-up [runs] [GAME ...]`; a release's executable in place of the dll is started as it is. Both run on a scratch cache folder (XDG_CACHE_HOME); the game is measured once as a start
/// after an earlier one (its start-up JIT profile there) and once as its very first start (the profile deleted
/// before each run). Several games (two builds to compare) run in turns, each paired with a bare run of its own,
/// so that the machine's load of the minute is the same for both.
/// </summary>
internal static class StartUpTime
{
    public const string Command = "start-up";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private static int s_run;

    /// <summary>One line of the command: the medians of the pairs, their ratio, and the lowest and highest pair.</summary>
    public readonly record struct Figure(string What, string Game, double GameMs, double BareMs, double Ratio, double Low, double High, int Runs)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{What}, {Game}: game {GameMs:0} ms, bare Raylib {BareMs:0} ms, ratio {Ratio:0.00} (median of {Runs} pairs; the middle half {Low:0.00}–{High:0.00})");
    }

    public const string AfterEarlierStart = "start-up to the first frame";

    public const string FirstStartEver = "first start ever (no start-up profile)";

    public static int Run(string[] args)
    {
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        // Other builds of the game can be measured in its place (an older one, to compare).
        string[] games = args.Length > 2 ? [.. args.Skip(2).Select(Path.GetFullPath)] : [Path.Combine(AppContext.BaseDirectory, "Bellwisp.dll")];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up: {runs} pairs a game and kind, {Environment.ProcessorCount} cores, load {Load()}"));
        List<Figure>? figures = Measure(runs, games);
        if (figures is null)
        {
            return 1;
        }
        foreach (Figure figure in figures)
        {
            Console.WriteLine(figure);
        }
        return 0;
    }

    /// <summary>Both kinds of start of each game, or null (and a line on stderr) when the bare program is not built.</summary>
    public static List<Figure>? Measure(int runs, IReadOnlyList<string> games)
    {
        string bench = AppContext.BaseDirectory;
        // Built beside this project (see the csproj), in the same configuration.
        string bare = Path.GetFullPath(Path.Combine(bench, "..", "..", "..", "..", "BareRaylib", "bin",
            Path.GetFileName(Path.GetDirectoryName(bench.TrimEnd(Path.DirectorySeparatorChar))!), "net10.0", "BareRaylib.dll"));
        if (!File.Exists(bare))
        {
            Console.Error.WriteLine($"BareRaylib not built at {bare}");
            return null;
        }
        string scratch = Directory.CreateTempSubdirectory("bellwisp-start-").FullName;
        try
        {
            string cache = Path.Combine(scratch, "cache");
            // One of each first, unmeasured: the disk cache and the X server warm up, and the profile is written.
            Time(bare, [], cache);
            foreach (string game in games)
            {
                Time(game, GameArgs(scratch), cache);
            }
            var figures = Pairs(AfterEarlierStart, runs, games, game => Time(game, GameArgs(scratch), cache), () => Time(bare, [], cache));
            figures.AddRange(Pairs(FirstStartEver, runs, games, game =>
            {
                // Only the game's own folder: Mesa keeps its shader cache beside it, for both programs.
                string own = Path.Combine(cache, DataDirs.FolderName);
                if (Directory.Exists(own))
                {
                    Directory.Delete(own, recursive: true);
                }
                return Time(game, GameArgs(scratch), cache);
            }, () => Time(bare, [], cache)));
            return figures;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary><paramref name="runs"/> pairs of each game with a bare run, the games in turns (their order turning each
    /// round) and, within a pair, which goes first alternating.</summary>
    private static List<Figure> Pairs(string what, int runs, IReadOnlyList<string> games, Func<string, double> game, Func<double> bare)
    {
        var gameMs = games.Select(_ => new List<double>()).ToArray();
        var bareMs = games.Select(_ => new List<double>()).ToArray();
        for (int i = 0; i < runs; i++)
        {
            for (int turn = 0; turn < games.Count; turn++)
            {
                int g = (turn + i) % games.Count;
                if ((i + turn) % 2 == 0)
                {
                    gameMs[g].Add(game(games[g]));
                    bareMs[g].Add(bare());
                }
                else
                {
                    bareMs[g].Add(bare());
                    gameMs[g].Add(game(games[g]));
                }
            }
        }
        var figures = new List<Figure>();
        for (int g = 0; g < games.Count; g++)
        {
            var ratios = gameMs[g].Zip(bareMs[g], (a, b) => a / b).ToList();
            figures.Add(new Figure(what, games[g], Median(gameMs[g]), Median(bareMs[g]), Median(ratios), Quantile(ratios, 0.25), Quantile(ratios, 0.75), runs));
        }
        return figures;
    }


    private static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    private static string[] GameArgs(string scratch)
    {
        // A fresh data dir every run: each start is a first launch of the game.
        string dir = Path.Combine(scratch, $"run{s_run++}");
        return ["--data-dir", Path.Combine(dir, "data"), "--screenshot", Path.Combine(dir, "shot.png")];
    }

    /// <summary>Milliseconds from starting the process to its first-frame line; the process is then left to finish.</summary>
    private static double Time(string dll, string[] args, string cacheHome)
    {
        // A release (tools/release.sh) is its own executable; a build's dll runs on the installed runtime.
        bool assembly = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(assembly ? "dotnet" : dll) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["XDG_CACHE_HOME"] = cacheHome;
        if (assembly)
        {
            info.ArgumentList.Add(dll);
        }
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        var marker = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        long start = Stopwatch.GetTimestamp();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {dll}");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == DesktopHost.FirstFrameMarker)
            {
                marker.TrySetResult(Stopwatch.GetTimestamp());
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Timeout) || !marker.Task.IsCompleted)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(dll)} printed no first-frame line (is there a display?)");
        }
        process.WaitForExit();
        return Stopwatch.GetElapsedTime(start, marker.Task.Result).TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static double Quantile(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)Math.Round(q * (sorted.Length - 1))];
    }
}
