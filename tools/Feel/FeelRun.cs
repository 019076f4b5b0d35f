using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Physics;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;
using Bellwisp.Headless;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Feel;

/// <summary>
/// A probe level played headless by the real game, with one finger that presses towards a point of the level
/// and lifts, and the tuning put on every ball the level creates.
/// </summary>
internal sealed class FeelRun : IDisposable
{
    private const int Finger = 0;
    private static readonly DateTimeOffset ClockStart = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly HostSession _session;
    private readonly FeelTuning _tuning;
    private readonly string _dataDir;
    private BallController? _tuned;

    /// <param name="levelsDir">The probe levels' folder, or null for the built-in levels.</param>
    public FeelRun(string? levelsDir, int level, FeelTuning tuning)
    {
        _tuning = tuning;
        _dataDir = Directory.CreateTempSubdirectory("bellwisp-feel-data-").FullName;
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dataDir,
            LevelsDir = levelsDir,
            Seed = 7,
            Prefs = [new PrefSeed("LEVEL", level), new PrefSeed("RATE_US", 1)],
        };
        GameStatics.ResetForTests();
        _session = new HostSession(options, HeadlessHost.CreateEngine(options, ClockStart));
        while (StartUp.GameState.Value != GameStateEnum.Game || StartUp.Instance?.CurrentRoot == null)
        {
            if (Engine.Time.UnscaledTime > 30)
            {
                throw new InvalidOperationException($"The probe level did not show ({StartUp.GameState.Value}).");
            }
            Frame();
        }
    }

    public GameEngine Engine => _session.Engine;

    public double Time => Engine.Time.UnscaledTime;

    public BallController Ball => BallController.Instance ?? throw new InvalidOperationException("The ball is gone.");

    public Rigidbody2D Body => Ball.GetComponent<Rigidbody2D>()!;

    public RopeController Rope => Ball.Rope!;

    public bool Down { get; private set; }

    public void Frame()
    {
        if (BallController.Instance is { } ball && !ReferenceEquals(ball, _tuned))
        {
            _tuning.Apply(ball);
            _tuned = ball;
        }
        _session.Frame(HeadlessHost.FrameSeconds);
    }

    /// <summary>Puts the finger down on the screen somewhere on the line from the ball towards <paramref name="target"/>.</summary>
    public bool Press(Vector2 target)
    {
        var camera = Engine.Scene.FindWithTag(EngineCamera.MainCameraTag)!.GetComponent<EngineCamera>()!;
        var ball = Body.Position;
        var direction = Vector2.Normalize(target - ball);
        for (float distance = 40f; distance >= 2f; distance *= 0.8f)
        {
            var point = camera.WorldToScreenPoint(new Vector3(ball + direction * distance, 0f));
            if (point.Z > 0f && point.X > 1f && point.Y > 1f && point.X < Engine.Screen.Width - 1 && point.Y < Engine.Screen.Height - 1)
            {
                Engine.Input.ReportDown(Finger, new Vector2(point.X, point.Y));
                Down = true;
                return true;
            }
        }
        return false;
    }

    public void Lift()
    {
        if (Down)
        {
            Engine.Input.ReportUp(Finger);
            Down = false;
        }
    }

    /// <summary>Lifts the finger and puts the ball back at rest on its start.</summary>
    public void Reset(int settleFrames = 20)
    {
        Lift();
        for (int i = 0; i < settleFrames; i++)
        {
            Ball.Transform.Position = Vector3.Zero;
            Body.Velocity = Vector2.Zero;
            Body.AngularVelocity = 0f;
            Frame();
        }
    }

    public void Dispose()
    {
        _session.Dispose();
        GameStatics.ResetForTests();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
