using System.Diagnostics;
using System.Globalization;

namespace Bellwisp.Benchmarks;

/// <summary>
/// Headless runs as whole processes, from the launch to the exit, against the game time they cover: a 60 s level
/// script (a first launch, level 1, one shot of the rope) and a 600 s menu script over the full 10-slot machine with
/// 100 balls (every gem a ball picks up is saved and flushed). Each run gets a fresh data dir in a scratch folder on
/// the disk the runs are to be measured on (the temp folder, or `--dir DIR`; its file system is printed, so a tmpfs
/// shows); the games given (a build's Bellwisp.dll, run with `dotnet`, or a release's executable) run in turns,
/// the order turning each round. A round runs the short level script <see cref="Scene.RunsPerRound"/> times: a
/// process of a seventh of a second moves with the machine's load more than one of six seconds, and more runs
/// steady its median. Beside the wall time, each run's CPU time (every thread, user and system): the work the run
/// did, which the load does not stretch. `headless-runs [ROUNDS] [GAME ...] [--dir DIR] [--only level|menu]`.
/// </summary>
internal static class HeadlessRuns
{
    public const string Command = "headless-runs";

    /// <summary>The full machine of <see cref="HeadlessScenes.Menu"/>: ten slots, every kind of part.</summary>
    private const string FullMachine = """{"Gems":0,"GemsChangeTime":0,"Slots":10,"Parts":[0,1,2,3,4,5,6,7,8,0],"Unlocked":[0,1,2,3,4,5,6,7,8]}""";

    public sealed record Scene(string Name, double GameSeconds, string Script, string[] Prefs, int RunsPerRound);

    public static readonly Scene[] Scenes =
    [
        new("a 60 s level script (level 1, one shot), first launch", 60,
            """{ "until": 60.0, "events": [ { "at": 1.0, "touch": "down", "x": 700, "y": 1500 }, { "at": 2.0, "touch": "up" } ] }""", [], 4),
        new("a 600 s menu script, 100 balls, the full 10-slot machine", 600,
            """{ "until": 600.0 }""", ["LEVEL=5", "RATE_US=1", "BALLS=100", "MACHINE=" + FullMachine], 1),
    ];

    public sealed record Figure(Scene Scene, string Game, int Runs, double MedianMs, double MinMs, double MaxMs, double CpuMs)
    {
        public double TimesRealTime => Scene.GameSeconds * 1000 / MedianMs;
    }

    public static int Run(string[] args)
    {
        var rest = new List<string>();
        string? dir = null;
        string? only = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--dir" && i + 1 < args.Length)
            {
                dir = args[++i];
            }
            else if (args[i] == "--only" && i + 1 < args.Length)
            {
                only = args[++i];
            }
            else
            {
                rest.Add(args[i]);
            }
        }
        int rounds = rest.Count > 0 && int.TryParse(rest[0], CultureInfo.InvariantCulture, out int r) ? r : 5;
        var games = rest.Skip(rest.Count > 0 && int.TryParse(rest[0], CultureInfo.InvariantCulture, out _) ? 1 : 0)
            .Select(Path.GetFullPath).ToList();
        if (games.Count == 0)
        {
            games.Add(Path.Combine(AppContext.BaseDirectory, "Bellwisp.dll"));
        }
        Console.WriteLine(Header(rounds, dir));
        var scenes = Scenes.Where(scene => only is null || scene.Name.Contains(only, StringComparison.Ordinal)).ToArray();
        foreach (Figure figure in Measure(rounds, games, dir, scenes))
        {
            Console.WriteLine(Row(figure));
        }
        return 0;
    }

    public static string Header(int rounds, string? dir)
    {
        string scratch = Path.GetFullPath(dir ?? Path.GetTempPath());
        return string.Create(CultureInfo.InvariantCulture,
            $"headless-runs: {rounds} rounds, data dirs in {scratch} ({FileSystemOf(scratch)}), {Environment.ProcessorCount} cores, load {Load()}")
            + "\n| Script | Game | Launch to exit, median (min–max) | CPU time, median | Game time / wall time |\n|---|---|---|---|---|";
    }

    public static string Row(Figure f) => string.Create(CultureInfo.InvariantCulture,
        $"| {f.Scene.Name} | {f.Game} | {f.MedianMs:0} ms ({f.MinMs:0}–{f.MaxMs:0}, {f.Runs} runs) | {f.CpuMs:0} ms | {f.TimesRealTime:0}× |");

    public static List<Figure> Measure(int rounds, IReadOnlyList<string> games, string? dir, IReadOnlyList<Scene> scenes)
    {
        string scratch = Path.Combine(Path.GetFullPath(dir ?? Path.GetTempPath()), $"bellwisp-headless-{Environment.ProcessId}");
        Directory.CreateDirectory(scratch);
        try
        {
            var times = new Dictionary<(Scene, string), List<(double Wall, double Cpu)>>();
            for (int s = 0; s < scenes.Count; s++)
            {
                string script = Path.Combine(scratch, $"script{s}.json");
                File.WriteAllText(script, scenes[s].Script);
            }
            int run = 0;
            for (int round = 0; round < rounds; round++)
            {
                for (int s = 0; s < scenes.Count; s++)
                {
                    for (int g = 0; g < games.Count * scenes[s].RunsPerRound; g++)
                    {
                        string game = games[(g + round) % games.Count];
                        string data = Path.Combine(scratch, $"run{run++}");
                        var ms = Time(game, Path.Combine(scratch, $"script{s}.json"), data, scenes[s].Prefs);
                        Directory.Delete(data, recursive: true);
                        if (!times.TryGetValue((scenes[s], game), out var list))
                        {
                            times[(scenes[s], game)] = list = [];
                        }
                        list.Add(ms);
                    }
                }
            }
            return [.. scenes.SelectMany(scene => games.Select(game =>
            {
                var list = times[(scene, game)];
                var wall = list.Select(t => t.Wall).ToList();
                return new Figure(scene, Describe(game), list.Count, Median(wall), wall.Min(), wall.Max(), Median([.. list.Select(t => t.Cpu)]));
            }))];
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>Milliseconds from starting the process to its exit, and its CPU time; a run that fails stops the measurement.</summary>
    private static (double Wall, double Cpu) Time(string game, string script, string dataDir, string[] prefs)
    {
        bool assembly = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(assembly ? "dotnet" : game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (assembly)
        {
            info.ArgumentList.Add(game);
        }
        foreach (string arg in (string[])["--headless", "--script", script, "--data-dir", dataDir])
        {
            info.ArgumentList.Add(arg);
        }
        foreach (string pref in prefs)
        {
            info.ArgumentList.Add("--pref");
            info.ArgumentList.Add(pref);
        }
        double cpuBefore = ChildCpu.Milliseconds();
        long start = Stopwatch.GetTimestamp();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {game}");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        double cpu = ChildCpu.Milliseconds() - cpuBefore;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{game} exited with {process.ExitCode}: {error.Result}{output.Result}");
        }
        return (ms, cpu);
    }

    /// <summary>A build's dll by its folder's configuration, a release by its path (two releases' folders have the same name).</summary>
    private static string Describe(string game) =>
        game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? $"`dotnet {Path.GetFileName(Path.GetDirectoryName(game))}/{Path.GetFileName(game)}`"
            : $"`{game}`";

    /// <summary>The file system type of the mount that holds the path ("ext4", "tmpfs", ...), from /proc/mounts.</summary>
    public static string FileSystemOf(string path)
    {
        if (!File.Exists("/proc/mounts"))
        {
            return "file system unknown";
        }
        string best = "", type = "?";
        foreach (string line in File.ReadLines("/proc/mounts"))
        {
            string[] fields = line.Split(' ');
            if (fields.Length > 2 && (path + "/").StartsWith(fields[1].TrimEnd('/') + "/", StringComparison.Ordinal) && fields[1].Length >= best.Length)
            {
                (best, type) = (fields[1], fields[2]);
            }
        }
        return type;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
}
