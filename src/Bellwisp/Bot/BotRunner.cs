using System.Runtime.InteropServices;
using Bellwisp.Game.Data.Levels;

namespace Bellwisp.Bot;

/// <summary>
/// --bot: plays the run's levels (the built-in ones, or those of --levels-dir) headless, one fresh run each,
/// prints one line per level (or, with --report, the level report), with --bot-path writes the outcomes and the
/// ball's paths to a file, and fails if any level was not completed.
/// </summary>
public static class BotRunner
{
    /// <param name="afterFrame">Called after every frame of every level (the window recorder draws there).</param>
    public static int Run(HostOptions options, TextWriter output, Action<HostSession>? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        LevelSet levels = HostSession.LoadLevels(options);
        var range = options.Levels ?? new LevelRange(1, levels.Count);
        if (range.Last > levels.Count)
        {
            throw new HostStartException(ExitCodes.Usage,
                $"--levels {range}: there are {levels.Count} levels, numbered 1 to {levels.Count}");
        }
        if (options.BotPath is { } pathFile && !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(pathFile))))
        {
            throw new HostStartException(ExitCodes.Usage, $"--bot-path {ErrorText.Quote(pathFile, ErrorText.PathLength)}: no such directory");
        }
        // The game's own random picks (colours, sounds) follow the seed; the bot itself picks nothing at random.
        int seed = options.Seed ?? Environment.TickCount;
        // Ctrl+C or a kill ends the level being played after its frame, so its temp data dir is removed.
        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Stop(context, stop));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Stop(context, stop));
        bool allCompleted = true;
        var report = options.Report ? new BotReport(output, levels.Origin, seed) : null;
        var outcomes = new List<BotOutcome>();
        for (int level = range.First; level <= range.Last && !stop.IsCancellationRequested; level++)
        {
            var outcome = BotLevelRun.Play(options, levels, level, seed, stop.Token, afterFrame);
            if (report is null)
            {
                output.WriteLine(outcome.Line);
            }
            else
            {
                report.Add(outcome, levels[level].Name);
            }
            output.Flush();
            allCompleted &= outcome.Completed;
            outcomes.Add(outcome);
        }
        report?.Finish();
        if (options.BotPath is { } file)
        {
            BotPathFile.Write(file, seed, outcomes);
        }
        return allCompleted && !stop.IsCancellationRequested ? ExitCodes.Success : ExitCodes.Failed;
    }

    private static void Stop(PosixSignalContext context, CancellationTokenSource stop)
    {
        context.Cancel = true;
        stop.Cancel();
    }
}
