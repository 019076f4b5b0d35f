using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Physics;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;
using Bellwisp.Headless;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Benchmarks;

/// <summary>
/// The game in the states the frame benchmarks measure, built by the real game in a headless session: the
/// menu over a big machine, and a level with its ball swinging on a rope hooked into the multiplier tower.
/// </summary>
internal static class HeadlessScenes
{
    private const int Finger = 0;

    private static readonly DateTimeOffset ClockStart = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The menu over a machine of <paramref name="slots"/> slots with every kind of part and
    /// <paramref name="balls"/> balls, run for <paramref name="warmSeconds"/> so the balls are on their way round.</summary>
    public static HostSession Menu(string dataDir, int balls, int slots = 10, double warmSeconds = 40)
    {
        string parts = string.Join(",", Enumerable.Range(0, slots).Select(i => i % 9));
        string machine = $$"""{"Gems":0,"GemsChangeTime":0,"Slots":{{slots}},"Parts":[{{parts}}],"Unlocked":[0,1,2,3,4,5,6,7,8]}""";
        var options = new HostOptions
        {
            Headless = true,
            DataDir = dataDir,
            Seed = 7,
            Prefs =
            [
                new PrefSeed("LEVEL", 5), new PrefSeed("RATE_US", 1), new PrefSeed("BALLS", balls),
                new PrefSeed("MACHINE", machine),
            ],
        };
        GameStatics.ResetForTests();
        var session = new HostSession(options, HeadlessHost.CreateEngine(options, ClockStart));
        Run(session, warmSeconds);
        if (StartUp.GameState.Value != GameStateEnum.Menu || GlobalSettings.MachineData.Slots != slots)
        {
            throw new InvalidOperationException($"The menu did not come up with the {slots}-slot machine ({StartUp.GameState.Value}).");
        }
        return session;
    }

    /// <summary>
    /// Level <paramref name="level"/> (of <paramref name="levelsDir"/>, or built in) with the ball put under the
    /// lowest slab of the multiplier tower and the finger held on that slab: the rope hooks it and the ball swings
    /// under the tower, the camera following it. The exit zone, which covers the tower and would end the level at
    /// the first swing down, is switched off. Warmed for <paramref name="warmSeconds"/>.
    /// </summary>
    public static HostSession LevelAtTower(string dataDir, int level, string? levelsDir = null, double warmSeconds = 5)
    {
        var options = new HostOptions
        {
            Headless = true,
            DataDir = dataDir,
            Seed = 7,
            LevelsDir = levelsDir,
            Prefs = [new PrefSeed("LEVEL", level), new PrefSeed("RATE_US", 1)],
        };
        GameStatics.ResetForTests();
        var session = new HostSession(options, HeadlessHost.CreateEngine(options, ClockStart));
        var engine = session.Engine;
        ReachLevel(session);
        Run(session, 0.5);

        var scene = engine.Scene;
        var finish = scene.FindObjectOfType<FinishLine>() ?? throw new InvalidOperationException("The level has no finish line.");
        var ball = BallController.Instance ?? throw new InvalidOperationException("The level has no ball.");
        foreach (var exit in scene.FindObjectsOfType<ExitZone>())
        {
            exit.Enabled = false;
        }
        // The launch lift under the tower would carry the ball up into it.
        foreach (var lift in scene.FindObjectsOfType<Elevator>())
        {
            lift.GameObject.SetActive(false);
        }
        var tower = finish.Transform.Position + new Vector3(0f, FinishLine.FirstBlockHeight, 0f);
        // Held under the tower until the camera has followed it there, so the touch aims through a settled view.
        var body = ball.GetComponent<Rigidbody2D>() ?? throw new InvalidOperationException("The ball has no body.");
        for (int i = 0; i < 90; i++)
        {
            ball.Transform.Position = new Vector3(tower.X + 6f, tower.Y - 8f, 0f);
            body.Velocity = Vector2.Zero;
            session.Frame(HeadlessHost.FrameSeconds);
        }

        // A slow swing without the push and with a slow reel, so that the ball stays clear of the slabs: the
        // player's push would soon swing it up into one and break it, which lets the rope go.
        ball.MoveSensitivity = 0f;
        ball.Rope!.RopeDistanceSpeed = 1f;
        var camera = scene.FindWithTag(EngineCamera.MainCameraTag)?.GetComponent<EngineCamera>()
            ?? throw new InvalidOperationException("The level has no main camera.");
        var aim = camera.WorldToScreenPoint(tower + new Vector3(0f, -1f, 0f));
        engine.Input.ReportDown(Finger, new Vector2(aim.X, aim.Y));
        Run(session, warmSeconds);
        if (StartUp.GameState.Value != GameStateEnum.Game || ball.Rope is not { State: RopeState.Connected })
        {
            throw new InvalidOperationException(
                $"The ball is not hanging in the tower ({StartUp.GameState.Value}, rope {ball.Rope?.State}).");
        }
        return session;
    }

    public static void Run(HostSession session, double seconds)
    {
        double end = session.Engine.Time.UnscaledTime + seconds;
        while (session.Engine.Time.UnscaledTime < end)
        {
            session.Frame(HeadlessHost.FrameSeconds);
        }
    }

    /// <summary>Start-up until the level shows; from the machine's level on the menu's play button is pressed.</summary>
    private static void ReachLevel(HostSession session)
    {
        var engine = session.Engine;
        bool pressed = false;
        while (engine.Time.UnscaledTime < 30)
        {
            var state = StartUp.GameState.Value;
            if (state == GameStateEnum.Game && StartUp.Instance?.CurrentRoot != null)
            {
                return;
            }
            if (pressed)
            {
                engine.Input.ReportUp(Finger);
                pressed = false;
            }
            else if (state == GameStateEnum.Menu && engine.UI.FindButton("PlayButton") is { } play
                && engine.UI.IsClickable(play, out _) && play.Rect is { } rect)
            {
                engine.Input.ReportDown(Finger, engine.UI.ScreenCenterOf(rect));
                pressed = true;
            }
            session.Frame(HeadlessHost.FrameSeconds);
        }
        throw new InvalidOperationException($"The level did not show ({StartUp.GameState.Value}).");
    }
}
