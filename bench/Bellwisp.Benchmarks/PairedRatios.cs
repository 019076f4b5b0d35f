using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Bellwisp.Benchmarks;

/// <summary>
/// The ratio table in one command: each figure a ratio of two sides measured in one process, in alternating
/// blocks (which side goes first alternates too), the median of the blocks' ratios with their spread. The sides
/// are the BenchmarkDotNet classes' own methods: <see cref="LevelFrameBenchmarks"/> (level 1 and the built-in
/// level with the most pieces), <see cref="MenuFrameBenchmarks"/> (100 balls) and
/// <see cref="StoreFlushBenchmarks"/> (a gem's save against a bare append and fsync of the same bytes).
/// The JIT is pinned: the command runs itself again with tiered compilation off, so every method is compiled
/// once, optimised, before its first call, and neither side is timed half-warmed (with the tiers on, how far a
/// frame's code has got decides the figure; `--tiered` keeps them on and warms up for
/// <see cref="TieredWarmupSeconds"/> of each scene first: the JIT promotes code only after it has seen no new
/// compilations for a while, so a warm-up is a matter of time, not of frames). Times are the thread's CPU time (what other processes take is not in it) and wall time.
/// Every row is measured in several rounds, each from a fresh set-up of the same seeded scene, the rows in turns;
/// the figure is the median of all the rounds' blocks, and each round's own median is shown beside it, so that a
/// row that moves with the machine's load shows it. `ratios [BLOCKS] [--rounds N]` (40 blocks, 3 rounds).
/// </summary>
internal static class PairedRatios
{
    public const string Command = "ratios";

    private const double TieredWarmupSeconds = 5;

    /// <summary>A memory file system (Linux).</summary>
    private const string MemoryFolder = "/dev/shm";

    public static int Run(string[] args)
    {
        bool tiered = args.Contains("--tiered");
        int at = Array.IndexOf(args, "--rounds");
        int rounds = at > 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : 3;
        int blocks = args.Skip(1).Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (at < 0 || i + 1 != at + 1))
            .Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(40);
        if (!tiered && Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") != "0")
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            foreach (string arg in Environment.GetCommandLineArgs())
            {
                start.ArgumentList.Add(arg);
            }
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            {
                start.ArgumentList[0] = typeof(PairedRatios).Assembly.Location;
            }
            else
            {
                start.ArgumentList.RemoveAt(0);
            }
            start.Environment["DOTNET_TieredCompilation"] = "0";
            using var child = Process.Start(start)!;
            child.WaitForExit();
            return child.ExitCode;
        }

        // Blocks, or (negative) seconds.
        double warmup = tiered ? -TieredWarmupSeconds : 3;
        int heaviest = HeaviestLevel();
        // The gem saves' fsyncs wait on a disk that other work shares, and a frame after such a wait runs slower
        // (the baseline's too, in the next block): in memory the saves cost their own work and no wait.
        string? memory = Directory.Exists(MemoryFolder) ? MemoryFolder : null;
        // 50 saves a block: at 20 the disk's spells of other work moved the median by up to 9 % between runs.
        const int Saves = 50;
        var rows = new List<Row>();
        foreach (int level in new[] { 1, heaviest }.Distinct())
        {
            rows.Add(new Row($"a headless frame of level {level} at the tower", "Aether stepping the same bodies alone", "frame", () =>
            {
                var bench = new LevelFrameBenchmarks { Level = level, Copies = 1 };
                bench.Setup();
                return (HeadlessFrameBenchmark.Batch, bench.GameFrame, bench.AetherStep, bench.CopyWorld, bench.Cleanup);
            }));
        }
        rows.Add(new Row($"a headless menu frame, 100 balls in 10 slots (its data dir in {memory ?? Path.GetTempPath()})", "the same", "frame", () =>
        {
            var bench = new MenuFrameBenchmarks { Balls = 100, DataParent = memory };
            bench.Setup();
            return (HeadlessFrameBenchmark.Batch, bench.GameFrame, bench.AetherStep, bench.CopyWorld, bench.Cleanup);
        }));
        rows.Add(new Row($"one store flush (a gem's save), in {Path.GetTempPath()}", "a bare append + fsync of the same bytes in the same folder", "save", () =>
        {
            var bench = new StoreFlushBenchmarks { Change = "machine" };
            bench.Setup();
            return (Saves, () =>
            {
                for (int i = 0; i < Saves; i++)
                {
                    bench.StoreFlush();
                }
            }, () =>
            {
                for (int i = 0; i < Saves; i++)
                {
                    bench.BareAppendFsync();
                }
            }, null, bench.Cleanup);
        }));

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratios: {rounds} rounds of {blocks} blocks a side after {(tiered ? $"{TieredWarmupSeconds} s of blocks" : $"{warmup} blocks")} each, JIT {(tiered ? "tiered (default)" : "DOTNET_TieredCompilation=0")}, .NET {Environment.Version}, {Environment.ProcessorCount} cores, load {Load()}"));
        // Each round measures every row afresh from the same start (the scenes are seeded), the rows in turns: a
        // spell of load on the machine falls on every row's share of a round rather than on one row.
        for (int round = 0; round < rounds; round++)
        {
            foreach (Row row in rows)
            {
                var (perBlock, side, baseline, before, cleanup) = row.Setup();
                try
                {
                    Measure(row.Samples, blocks, warmup, perBlock, side, baseline, before);
                    row.PerBlock = perBlock;
                }
                finally
                {
                    cleanup();
                }
            }
        }
        Console.WriteLine("| What | Baseline in the same run | Side, median (thread CPU) | Baseline, median | Ratio, thread CPU: median (spread of blocks) | Ratio, wall | Medians of the rounds |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (Row row in rows)
        {
            Report(row);
        }
        return 0;
    }

    /// <summary>One row of the table: how to set up its two sides, and the blocks measured over the rounds.</summary>
    private sealed class Row(string what, string baseline, string unit,
        Func<(int PerBlock, Action Side, Action Baseline, Action? Before, Action Cleanup)> setup)
    {
        public string What { get; } = what;

        public string Baseline { get; } = baseline;

        public string Unit { get; } = unit;

        public Func<(int PerBlock, Action Side, Action Baseline, Action? Before, Action Cleanup)> Setup { get; } = setup;

        public Samples Samples { get; } = new();

        public int PerBlock { get; set; }
    }

    /// <summary>Each block's ratios and the two sides' CPU time per operation, and each round's median ratio.</summary>
    private sealed class Samples
    {
        public List<double> Cpu { get; } = [];

        public List<double> Wall { get; } = [];

        public List<double> SideCpu { get; } = [];

        public List<double> BaseCpu { get; } = [];

        public List<double> RoundMedians { get; } = [];
    }

    /// <summary>Blocks of <paramref name="side"/> and <paramref name="baseline"/> in turns, each a run of
    /// <paramref name="perBlock"/> operations; <paramref name="before"/> runs untimed before each pair.</summary>
    private static void Measure(Samples samples, int blocks, double warmup, int perBlock, Action side, Action baseline, Action? before)
    {
        var cpu = new List<double>();
        // A warm-up given in seconds (negative) runs blocks until that much time has passed.
        var warming = Stopwatch.StartNew();
        int warmBlocks = warmup >= 0 ? (int)warmup : int.MaxValue;
        for (int b = 0; b < (long)warmBlocks + blocks; b++)
        {
            if (warmup < 0 && warmBlocks == int.MaxValue && warming.Elapsed.TotalSeconds >= -warmup)
            {
                warmBlocks = b;
            }
            before?.Invoke();
            double sCpu = 0, sWall = 0, bCpu = 0, bWall = 0;
            for (int turn = 0; turn < 2; turn++)
            {
                bool sideNow = (turn == 0) == (b % 2 == 0);
                long c0 = ThreadCpu.Nanoseconds();
                long w0 = Stopwatch.GetTimestamp();
                (sideNow ? side : baseline)();
                double c = ThreadCpu.Nanoseconds() - c0;
                double w = (Stopwatch.GetTimestamp() - w0) * 1e9 / Stopwatch.Frequency;
                if (sideNow)
                {
                    (sCpu, sWall) = (c, w);
                }
                else
                {
                    (bCpu, bWall) = (c, w);
                }
            }
            if (b >= warmBlocks)
            {
                cpu.Add(sCpu / bCpu);
                samples.Wall.Add(sWall / bWall);
                samples.SideCpu.Add(sCpu / perBlock);
                samples.BaseCpu.Add(bCpu / perBlock);
            }
        }
        samples.Cpu.AddRange(cpu);
        samples.RoundMedians.Add(Median(cpu));
    }

    private static void Report(Row row)
    {
        Samples s = row.Samples;
        string rounds = string.Join(", ", s.RoundMedians.Select(m => m.ToString("F2", CultureInfo.InvariantCulture)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {row.What} | {row.Baseline} | {Median(s.SideCpu) / 1000:F1} µs/{row.Unit} | {Median(s.BaseCpu) / 1000:F1} µs/{row.Unit} | {Median(s.Cpu):F2} ({Quantile(s.Cpu, 0.1):F2}–{Quantile(s.Cpu, 0.9):F2}) | {Median(s.Wall):F2} ({Quantile(s.Wall, 0.1):F2}–{Quantile(s.Wall, 0.9):F2}) | {rounds} |"));
    }

    private static double Median(List<double> values) => Quantile(values, 0.5);

    private static double Quantile(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)Math.Round(q * (sorted.Length - 1))];
    }

    /// <summary>The built-in level with the most pieces.</summary>
    private static int HeaviestLevel()
    {
        var assembly = typeof(Bellwisp.Game.GameSetup).Assembly;
        int best = 1, most = -1;
        foreach (string name in assembly.GetManifestResourceNames())
        {
            var match = System.Text.RegularExpressions.Regex.Match(name, @"\.Level(\d+)\.json$");
            if (!match.Success)
            {
                continue;
            }
            using var stream = assembly.GetManifestResourceStream(name)!;
            var level = JsonNode.Parse(stream, documentOptions: new System.Text.Json.JsonDocumentOptions
            {
                CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            })!;
            int pieces = level["pieces"]!.AsArray().Count;
            int number = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            if (pieces > most || (pieces == most && number > best))
            {
                (best, most) = (number, pieces);
            }
        }
        return best;
    }

    private static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
}
