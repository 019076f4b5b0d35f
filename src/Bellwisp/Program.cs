using Bellwisp.Desktop;
using Bellwisp.Engine.Core;
using Bellwisp.Headless;

namespace Bellwisp;

public static class Program
{
    public static int Main(string[] args) => new HostCommandLine(Run).Invoke(args);

    private static int Run(HostOptions options)
    {
        if (options.Bot)
        {
            Console.Error.WriteLine("Bellwisp: no levels are built yet, so the bot has nothing to play");
            return ExitCodes.Failed;
        }
        try
        {
            if (options.Headless)
            {
                return HeadlessHost.Run(options);
            }
            using var session = new HostSession(options, new GameEngine(WallClock.System()));
            return DesktopHost.Run(session);
        }
        catch (HostStartException e)
        {
            Console.Error.WriteLine($"Bellwisp: {e.Message}");
            return e.ExitCode;
        }
    }
}
