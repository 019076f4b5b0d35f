using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Physics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bellwisp.Benchmarks;

/// <summary>
/// 300 balls poured into a box of static walls: one engine frame (one physics step plus the scene around it)
/// next to a bare Aether world stepping the same bodies. The Allocated column is bytes per frame in the settled
/// scene; the goal is zero. Run: dotnet run -c Release --project bench/Bellwisp.Benchmarks -- --filter *Physics* --job short
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    public const int BallCount = 300;
    private const float Step = 1f / 60f;
    private const int SettleFrames = 900;
    private const float HalfWidth = 12f;
    private const float WallHeight = 40f;
    private const float Radius = 0.5f;

    private readonly RaycastHit2D[] _hits = new RaycastHit2D[64];
    private GameEngine _engine = null!;
    private World _aether = null!;

    [Params(PileState.Asleep, PileState.Awake)]
    public PileState Pile { get; set; }

    /// <summary>Every ball listens to its contacts and triggers, and a trigger zone covers the bottom of the box:
    /// the cost of delivering callbacks.</summary>
    [Params(false, true)]
    public bool Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = BuildEngineScene(Pile == PileState.Asleep, Listeners);
        _aether = BuildAetherWorld(Pile == PileState.Asleep);
        for (int i = 0; i < SettleFrames; i++)
        {
            _engine.RunFrame(Step);
            _aether.Step(Step);
        }
    }

    [Benchmark(Baseline = true, Description = "Aether alone: World.Step")]
    public void AetherStep() => _aether.Step(Step);

    [Benchmark(Description = "Engine: RunFrame(1/60)")]
    public void EngineFrame() => _engine.RunFrame(Step);

    /// <summary>A horizontal ray across the pile, through a row of balls.</summary>
    [Benchmark(Description = "Engine: RaycastAll across the pile")]
    public int RaycastAcrossPile() =>
        _engine.Physics.RaycastAll(new Vector2(-HalfWidth - 1f, 2f), Vector2.UnitX, 2f * HalfWidth + 2f, _hits);

    private static IEnumerable<Vector2> BallStarts()
    {
        const int columns = 20;
        for (int i = 0; i < BallCount; i++)
        {
            // Rows offset by a little so that the balls do not stack in columns.
            float x = -11.4f + (i % columns) * 1.2f + ((i / columns) % 2) * 0.3f;
            float y = 2f + (i / columns) * 1.2f;
            yield return new Vector2(x, y);
        }
    }

    private static (Vector2 Center, Vector2 Size)[] Walls() =>
    [
        (new Vector2(0f, -0.5f), new Vector2(2f * HalfWidth + 2f, 1f)),
        (new Vector2(-HalfWidth - 0.5f, WallHeight / 2f), new Vector2(1f, WallHeight)),
        (new Vector2(HalfWidth + 0.5f, WallHeight / 2f), new Vector2(1f, WallHeight)),
    ];

    private static GameEngine BuildEngineScene(bool canSleep, bool listeners)
    {
        var engine = new GameEngine();
        if (listeners)
        {
            var zone = engine.Scene.CreateObject("zone");
            zone.Transform.Position = new Vector3(0f, 2f, 0f);
            var trigger = zone.AddComponent<BoxCollider2D>();
            trigger.Size = new Vector2(2f * HalfWidth, 4f);
            trigger.IsTrigger = true;
        }
        foreach (var (center, size) in Walls())
        {
            var wall = engine.Scene.CreateObject("wall");
            wall.Transform.Position = new Vector3(center, 0f);
            wall.AddComponent<BoxCollider2D>().Size = size;
        }
        foreach (var start in BallStarts())
        {
            var ball = engine.Scene.CreateObject("ball");
            ball.Transform.Position = new Vector3(start, 0f);
            var body = ball.AddComponent<Rigidbody2D>();
            body.CanSleep = canSleep;
            ball.AddComponent<CircleCollider2D>().Radius = Radius;
            if (listeners)
            {
                ball.AddComponent<CountingListener>();
            }
        }
        return engine;
    }

    private static World BuildAetherWorld(bool canSleep)
    {
        var world = new World(new AVector2(0f, -9.81f));
        foreach (var (center, size) in Walls())
        {
            var wall = world.CreateBody(new AVector2(center.X, center.Y), 0f, BodyType.Static);
            wall.IgnoreCCD = true; // as the engine sets up static bodies
            wall.CreateRectangle(size.X, size.Y, 1f, AVector2.Zero);
        }
        foreach (var start in BallStarts())
        {
            var ball = world.CreateBody(new AVector2(start.X, start.Y), 0f, BodyType.Dynamic);
            ball.SleepingAllowed = canSleep;
            ball.CreateCircle(Radius, 1f).Friction = 0.2f;
            ball.Mass = 1f; // the engine's default mass
        }
        return world;
    }
}
