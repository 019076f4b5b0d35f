/*
 * Picks what the benchmark program does from its first argument. Main compares that argument with
 * each command's name in turn, and the first match runs and supplies the exit code. With no match,
 * BenchmarkDotNet gets the whole command line.
 */
using BenchmarkDotNet.Running;

namespace Bellwisp.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // The length test comes first because args may be empty. Handlers receive args whole, so
        // their own options start at index 1.
        if (args.Length > 0 && args[0] == DesktopFrames.Command)
        {
            return DesktopFrames.Run(args);
        }
        if (args.Length > 0 && args[0] == FrameProbe.Command)
        {
            return FrameProbe.Run(args);
        }
        if (args.Length > 0 && args[0] == PairedRatios.Command)
        {
            return PairedRatios.Run(args);
        }
        if (args.Length > 0 && args[0] == StepWarmth.Command)
        {
            return StepWarmth.Run(args);
        }
        if (args.Length > 0 && args[0] == FrameDigest.Command)
        {
            return FrameDigest.Run(args);
        }
        if (args.Length > 0 && args[0] == TowerFrame.Command)
        {
            return TowerFrame.Run(args);
        }
        if (args.Length > 0 && args[0] == Results.Command)
        {
            return Results.Run(args);
        }
        if (args.Length > 0 && args[0] == HeadlessRuns.Command)
        {
            return HeadlessRuns.Run(args);
        }
        if (args.Length > 0 && args[0] == StartUpTime.Command)
        {
            return StartUpTime.Run(args);
        }
        // Arguments such as --filter *Physics* land here, and the exit code is then 0.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
