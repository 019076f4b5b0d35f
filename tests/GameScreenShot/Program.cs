using System.Globalization;
using System.Numerics;
using Bellwisp.Desktop;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Physics;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.UI;
using Bellwisp.GameScreenShot;
using Bellwisp;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

// Usage: GameScreenShot OUT.png [--size WxH] [--at SECONDS] [--scheme N]
// Shows the game screen as a level starts (level 5, one saved key, a key picked up and flying to its slot)
// over an empty scene with only the camera and the ball, and writes the frame at SECONDS (default: the
// 30th frame) to OUT.png, in level colour scheme N (default 0).
const string Usage = "usage: GameScreenShot OUT.png [--size WxH] [--at SECONDS] [--scheme N]";
if (args.Length == 0 || args.Length % 2 == 0)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
(int, int)? size = null;
double? at = null;
int schemeIndex = 0;
for (int i = 1; i < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--size":
            var parts = args[i + 1].Split('x');
            size = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
            break;
        case "--at":
            at = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--scheme":
            schemeIndex = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

string dataDir = Path.Combine(Path.GetTempPath(), "bellwisp-gamescreenshot-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
try
{
    Directory.CreateDirectory(dataDir);
    string? script = null;
    if (at is { } seconds)
    {
        // A script without events only sets when the run (and so the picture) ends.
        script = Path.Combine(dataDir, "until.json");
        File.WriteAllText(script, $"{{ \"until\": {seconds.ToString(CultureInfo.InvariantCulture)}, \"events\": [] }}");
    }
    var engine = new GameEngine();
    var options = new HostOptions { DataDir = Path.Combine(dataDir, "data"), ScreenshotPath = args[0], Size = size, ScriptPath = script };
    using var session = new HostSession(options, engine);

    // An empty scene: whatever the game's own setup built goes.
    while (engine.Scene.RootCount > 0)
    {
        engine.Scene.DestroyImmediate(engine.Scene.GetRoot(0));
    }
    var scheme = ColorSchemes.All[schemeIndex];
    var cameraObject = engine.Scene.CreateObject("Main Camera");
    cameraObject.Tag = EngineCamera.MainCameraTag;
    cameraObject.Transform.Position = new Vector3(0f, 0f, -80f);
    var camera = cameraObject.AddComponent<EngineCamera>();
    camera.FieldOfView = 40f;
    camera.BackgroundColor = scheme.Background;
    var ball = BallTemplates.Spawn(engine.Scene, BallTemplates.Ball(BallTemplates.Rope()),
        BallTemplates.Skin("Screenshot", scheme.Foreground), new Vector3(0f, -9f, 0f));
    ball.GetComponent<Rigidbody2D>()!.GravityScale = 0f; // held still for the picture

    GlobalSettings.PlayerData.Level = 5;
    GlobalSettings.PlayerData.Keys = 1;
    GlobalSettings.Score.Value = 57;
    GlobalSettings.Multiplier.Value = 15;
    GlobalSettings.TargetScore = 120;
    StartUp.GameState.Value = GameStateEnum.Game;
    GameScreenBuilder.Build(engine);
    engine.Scene.CreateObject("KeyPickup").AddComponent<KeyPickup>().At = new Vector3(14f, 6f, 0f);

    return DesktopHost.Run(session);
}
finally
{
    if (Directory.Exists(dataDir))
    {
        Directory.Delete(dataDir, recursive: true);
    }
}
