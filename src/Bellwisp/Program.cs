/*
 * Process entry point: Main gets a HostOptions from one of two command-line readers, both given
 * Run as the callback, and Run's result becomes the exit code. Run hands over to one host and
 * turns a HostStartException into a single line on standard error plus the exit code the exception
 * carries.
 */
using Bellwisp.Bot;
using Bellwisp.Desktop;
using Bellwisp.Engine.Core;
using Bellwisp.Headless;

namespace Bellwisp;

public static class Program
{
    public static int Main(string[] args)
    {
        LevelsAhead.Start(args);
        // The everyday starts skip building the full parser; it reads every other command line.
        return PlainCommandLine.TryRead(args) is { } options
            ? PlainCommandLine.Run(Run, options)
            : new HostCommandLine(Run).Invoke(args);
    }

    private static int Run(HostOptions options)
    {
        try
        {
            if (options.InstallDesktop || options.UninstallDesktop)
            {
                return DesktopInstall.Run(options.InstallDesktop, Console.Out, Console.Error);
            }
            // The order of these tests is the precedence: recording wins over bot, bot over
            // headless, and the window opens when none is set.
            if (options.RecordPath is not null)
            {
                return WindowRecorder.Run(options);
            }
            if (options.Bot)
            {
                return BotRunner.Run(options, Console.Out);
            }
            if (options.Headless)
            {
                return HeadlessHost.Run(options);
            }
            return DesktopHost.Run(options, static () => new GameEngine(WallClock.System()));
        }
        catch (HostStartException e)
        {
            Console.Error.WriteLine($"Bellwisp: {ErrorText.OneLine(e.Message)}");
            return e.ExitCode;
        }
    }
}
