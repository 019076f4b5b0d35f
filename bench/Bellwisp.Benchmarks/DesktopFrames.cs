using Bellwisp.Desktop;
using Bellwisp.Engine.Core;

namespace Bellwisp.Benchmarks;

/// <summary>
/// Frame cost of the desktop host on the demo scene, measured in a real window (run it under xvfb-run on a
/// machine without a display): `dotnet run -c Release --project bench/Bellwisp.Benchmarks -- desktop-frames
/// [frames] [WxH] [screenshot.png]`. Frames run unthrottled, so the figure is the work a frame takes, not 1/60 s.
/// </summary>
internal static class DesktopFrames
{
    public const string Command = "desktop-frames";

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300;
        (int, int) size = (DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);
        if (args.Length > 2)
        {
            var parts = args[2].Split('x');
            size = (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        string dataDir = Directory.CreateTempSubdirectory("bellwisp-bench-").FullName;
        try
        {
            var options = new HostOptions { Demo = true, DataDir = dataDir, Size = size, ScreenshotPath = args.Length > 3 ? args[3] : null };
            using var session = new HostSession(options, new GameEngine());
            return DesktopHost.Run(session, new DesktopRunSettings { FrameLimit = frames, Unthrottled = true, ReportTiming = true });
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
