using System.Globalization;
using Bellwisp;
using Bellwisp.Desktop;
using Bellwisp.Engine.Core;
using Bellwisp.PopupScreenShot;

// Usage: PopupScreenShot OUT.png [--sound 0|1] [--size WxH]
// Starts the game at level 5 with the rating already asked, opens the settings popup once the menu is up
// (there is no main screen to tap yet), and writes the frame at 2 s to OUT.png.
const string Usage = "usage: PopupScreenShot OUT.png [--sound 0|1] [--size WxH]";
if (args.Length == 0 || args.Length % 2 == 0)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
int sound = 1;
(int, int)? size = null;
for (int i = 1; i < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--sound":
            sound = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--size":
            var parts = args[i + 1].Split('x');
            size = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
            break;
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

string dataDir = Path.Combine(Path.GetTempPath(), "bellwisp-popupscreenshot-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
try
{
    Directory.CreateDirectory(dataDir);
    string script = Path.Combine(dataDir, "until.json");
    File.WriteAllText(script, """{ "until": 2.0, "events": [] }""");
    string[] seeds = ["LEVEL=5", "RATE_US=1", "SOUND=" + sound.ToString(CultureInfo.InvariantCulture)];
    PrefSeed[] prefs = seeds
        .Select(text => PrefSeed.TryParse(text, out var seed, out _) ? seed : throw new InvalidOperationException(text))
        .ToArray();
    var engine = new GameEngine();
    var options = new HostOptions { DataDir = Path.Combine(dataDir, "data"), ScreenshotPath = args[0], Size = size, ScriptPath = script, Prefs = prefs };
    using var session = new HostSession(options, engine);
    engine.Scene.CreateObject("RaiseWhenMenuShows").AddComponent<RaiseWhenMenuShows>();
    return DesktopHost.Run(session);
}
finally
{
    if (Directory.Exists(dataDir))
    {
        Directory.Delete(dataDir, recursive: true);
    }
}
