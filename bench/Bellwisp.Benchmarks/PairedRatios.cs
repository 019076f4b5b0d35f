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
/// `ratios [BLOCKS]`.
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
        int blocks = args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal))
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
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratios: {blocks} blocks a side after {(tiered ? $"{TieredWarmupSeconds} s of blocks" : $"{warmup} blocks")} each, JIT {(tiered ? "tiered (default)" : "DOTNET_TieredCompilation=0")}, .NET {Environment.Version}, {Environment.ProcessorCount} cores, load {Load()}"));
        Console.WriteLine("| What | Baseline in the same run | Side, median (thread CPU) | Baseline, median | Ratio, thread CPU: median (spread of blocks) | Ratio, wall |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (int level in new[] { 1, heaviest }.Distinct())
        {
            var bench = new LevelFrameBenchmarks { Level = level, Copies = 1 };
            bench.Setup();
            try
            {
                Report($"a headless frame of level {level} at the tower", "Aether stepping the same bodies alone", "frame",
                    Measure(blocks, warmup, HeadlessFrameBenchmark.Batch, bench.GameFrame, bench.AetherStep, bench.CopyWorld));
            }
            finally
            {
                bench.Cleanup();
            }
        }
        {
            // The gem saves' fsyncs wait on a disk that other work shares, and a frame after such a wait runs slower
            // (the baseline's too, in the next block): in memory the saves cost their own work and no wait.
            string? memory = Directory.Exists(MemoryFolder) ? MemoryFolder : null;
            var bench = new MenuFrameBenchmarks { Balls = 100, DataParent = memory };
            bench.Setup();
            try
            {
                Report($"a headless menu frame, 100 balls in 10 slots (its data dir in {memory ?? Path.GetTempPath()})", "the same", "frame",
                    Measure(blocks, warmup, HeadlessFrameBenchmark.Batch, bench.GameFrame, bench.AetherStep, bench.CopyWorld));
            }
            finally
            {
                bench.Cleanup();
            }
        }
        {
            // 50 saves a block: at 20 the disk's spells of other work moved the median by up to 9 % between runs.
            const int Saves = 50;
            var bench = new StoreFlushBenchmarks { Change = "machine" };
            bench.Setup();
            try
            {
                Report($"one store flush (a gem's save), in {Path.GetTempPath()}", "a bare append + fsync of the same bytes in the same folder", "save",
                    Measure(blocks, warmup, Saves, () =>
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
                    }, null));
            }
            finally
            {
                bench.Cleanup();
            }
        }
        return 0;
    }

    private readonly record struct Result(double SideCpu, double BaseCpu, double CpuRatio, double CpuLow, double CpuHigh, double WallRatio, double WallLow, double WallHigh, int PerBlock);

    /// <summary>Blocks of <paramref name="side"/> and <paramref name="baseline"/> in turns, each a run of
    /// <paramref name="perBlock"/> operations; <paramref name="before"/> runs untimed before each pair.</summary>
    private static Result Measure(int blocks, double warmup, int perBlock, Action side, Action baseline, Action? before)
    {
        var cpu = new List<double>();
        var wall = new List<double>();
        var sideCpu = new List<double>();
        var baseCpu = new List<double>();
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
                wall.Add(sWall / bWall);
                sideCpu.Add(sCpu / perBlock);
                baseCpu.Add(bCpu / perBlock);
            }
        }
        return new Result(Median(sideCpu), Median(baseCpu), Median(cpu), Quantile(cpu, 0.1), Quantile(cpu, 0.9),
            Median(wall), Quantile(wall, 0.1), Quantile(wall, 0.9), perBlock);
    }

    private static void Report(string what, string baseline, string unit, Result r) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {what} | {baseline} | {r.SideCpu / 1000:F1} µs/{unit} | {r.BaseCpu / 1000:F1} µs/{unit} | {r.CpuRatio:F2} ({r.CpuLow:F2}–{r.CpuHigh:F2}) | {r.WallRatio:F2} ({r.WallLow:F2}–{r.WallHigh:F2}) |"));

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
