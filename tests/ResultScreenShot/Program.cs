using System.Globalization;
using Bellwisp;
using Bellwisp.Desktop;
using Bellwisp.Engine.Core;
using Bellwisp.ResultScreenShot;

// Usage: ResultScreenShot OUT.png [--at SECONDS] [--click SECONDS|none] [--size WxH]
// Runs the real game on level 2 with 120 coins, 35 gems and a saved key, finishes the level with a score of 57 ×1.5
// (a reward of 85), clicks the x3 button at the --click time (default 0.5 s; "none": not at all, the screen at
// rest) with a video that is watched, and writes the frame at SECONDS (default 1.75: the reward counting up to
// 255) to OUT.png.
const string Usage = "usage: ResultScreenShot OUT.png [--at SECONDS] [--click SECONDS|none] [--size WxH]";
if (args.Length == 0 || args.Length % 2 == 0)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
double at = 1.75;
double? click = 0.5;
(int, int)? size = null;
for (int i = 1; i < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--at":
            at = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--click":
            click = args[i + 1] == "none" ? null : double.Parse(args[i + 1], CultureInfo.InvariantCulture);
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

string dir = Path.Combine(Path.GetTempPath(), "bellwisp-resultscreenshot-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
try
{
    Directory.CreateDirectory(dir);
    string script = Path.Combine(dir, "script.json");
    string press = click is { } t ? $$""", { "at": {{t.ToString(CultureInfo.InvariantCulture)}}, "click": "Continue" }""" : "";
    File.WriteAllText(script, $$"""
        { "until": {{at.ToString(CultureInfo.InvariantCulture)}}, "events": [
            { "at": 0, "ads": { "rewarded": "watched", "interstitial": "shown" } }{{press}} ] }
        """);
    var options = new HostOptions
    {
        DataDir = Path.Combine(dir, "data"),
        ScreenshotPath = args[0],
        Size = size,
        ScriptPath = script,
        Prefs = [Pref("LEVEL=2"), Pref("MONEY=120"), Pref("GEMS=35"), Pref("KEYS=1")],
    };
    var engine = new GameEngine();
    using var session = new HostSession(options, engine);
    engine.Scene.CreateObject("FinishLevel").AddComponent<FinishLevel>();
    return DesktopHost.Run(session);
}
finally
{
    if (Directory.Exists(dir))
    {
        Directory.Delete(dir, recursive: true);
    }
}

static PrefSeed Pref(string text) =>
    PrefSeed.TryParse(text, out var seed, out string error) ? seed : throw new ArgumentException(error);
