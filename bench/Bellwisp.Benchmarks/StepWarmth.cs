using System.Diagnostics;
using System.Globalization;
using Bellwisp.Headless;

namespace Bellwisp.Benchmarks;

/// <summary>
/// Whether Aether's step costs more inside the game's frame than back to back, as the ratio's baseline runs it.
/// In one process, in alternating blocks of <see cref="HeadlessFrameBenchmark.Batch"/> frames of a level at the
/// tower, bare copies of the world taken at the same moment step the same steps: one back to back, another one
/// step after each game frame, each step timed alone on the wall clock (the same clock reads on both); the game's
/// own step inside its frame is timed by the phase clocks; and, as `ratios` times them, a third copy back to back
/// and the game's plain frames with one thread-CPU clock a block. `step-warmth level N [BLOCKS]`; run it with
/// DOTNET_TieredCompilation=0, as `ratios` does.
/// </summary>
internal static class StepWarmth
{
    public const string Command = "step-warmth";

    private const float Dt = (float)HeadlessHost.FrameSeconds;

    public static int Run(string[] args)
    {
        int level = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        int blocks = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 40;
        const int Warmup = 3;
        int batch = HeadlessFrameBenchmark.Batch;
        string root = Directory.CreateTempSubdirectory("bellwisp-warmth-").FullName;
        try
        {
            using var session = HeadlessScenes.LevelAtTower(Path.Combine(root, "data"), level);
            var engine = session.Engine;
            var phases = new FramePhases();
            var backToBack = new List<double>();
            var betweenFrames = new List<double>();
            var inFrame = new List<double>();
            var frame = new List<double>();
            var plainStep = new List<double>();
            var plainFrame = new List<double>();
            for (int b = 0; b < Warmup + blocks; b++)
            {
                var alone = new AetherMirror(engine);
                var interleaved = new AetherMirror(engine);
                var whole = new AetherMirror(engine);
                long aloneTicks = 0, interleavedTicks = 0, wholeCpu = 0, gameCpu = 0;
                phases.Reset();
                for (int turn = 0; turn < 4; turn++)
                {
                    // Every other block runs the four parts in the reverse order.
                    switch (b % 2 == 0 ? turn : 3 - turn)
                    {
                        case 0:
                            for (int i = 0; i < batch; i++)
                            {
                                long t0 = Stopwatch.GetTimestamp();
                                alone.Step(Dt);
                                aloneTicks += Stopwatch.GetTimestamp() - t0;
                            }
                            break;
                        case 1:
                            for (int i = 0; i < batch; i++)
                            {
                                phases.Frame(engine, HeadlessHost.FrameSeconds);
                                long t0 = Stopwatch.GetTimestamp();
                                interleaved.Step(Dt);
                                interleavedTicks += Stopwatch.GetTimestamp() - t0;
                            }
                            break;
                        case 2:
                        {
                            long c0 = ThreadCpu.Nanoseconds();
                            for (int i = 0; i < batch; i++)
                            {
                                whole.Step(Dt);
                            }
                            wholeCpu = ThreadCpu.Nanoseconds() - c0;
                            break;
                        }
                        default:
                        {
                            long c0 = ThreadCpu.Nanoseconds();
                            for (int i = 0; i < batch; i++)
                            {
                                session.Frame(HeadlessHost.FrameSeconds);
                            }
                            gameCpu = ThreadCpu.Nanoseconds() - c0;
                            break;
                        }
                    }
                }
                if (b < Warmup)
                {
                    continue;
                }
                backToBack.Add(Nanoseconds(aloneTicks) / batch);
                betweenFrames.Add(Nanoseconds(interleavedTicks) / batch);
                inFrame.Add(Nanoseconds(phases.Ticks("aether step")) / batch);
                long all = 0;
                foreach (string name in FramePhases.PhaseNames)
                {
                    all += phases.Ticks(name);
                }
                frame.Add(Nanoseconds(all) / batch);
                plainStep.Add((double)wholeCpu / batch);
                plainFrame.Add((double)gameCpu / batch);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level}, {blocks} blocks of {batch} frames, JIT tiers {(Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") == "0" ? "off" : "on")}; µs a step, median (10th–90th percentile of blocks)"));
            Print("a copy's step, back to back", backToBack);
            Print("a copy's step, one after each game frame", betweenFrames);
            Print("the game's own step inside its frame", inFrame);
            Print("the game's frame (phase clocks included)", frame);
            Print("a copy's step, back to back, one clock a block (thread CPU, as `ratios`)", plainStep);
            Print("the game's frame, one clock a block (thread CPU, as `ratios`)", plainFrame);
            var ratio = betweenFrames.Zip(backToBack, (x, y) => x / y).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"copy between frames / back to back: {Quantile(ratio, 0.5):F2} ({Quantile(ratio, 0.1):F2}–{Quantile(ratio, 0.9):F2})"));
            ratio = inFrame.Zip(backToBack, (x, y) => x / y).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"game's step / copy back to back: {Quantile(ratio, 0.5):F2} ({Quantile(ratio, 0.1):F2}–{Quantile(ratio, 0.9):F2})"));
            ratio = plainFrame.Zip(plainStep, (x, y) => x / y).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"game's frame / copy back to back, one clock a block: {Quantile(ratio, 0.5):F2} ({Quantile(ratio, 0.1):F2}–{Quantile(ratio, 0.9):F2})"));
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static double Nanoseconds(long ticks) => ticks * 1e9 / Stopwatch.Frequency;

    private static void Print(string what, List<double> ns) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {Quantile(ns, 0.5) / 1000,6:F2} ({Quantile(ns, 0.1) / 1000:F2}–{Quantile(ns, 0.9) / 1000:F2})  {what}"));

    private static double Quantile(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)Math.Round(q * (sorted.Length - 1))];
    }
}
