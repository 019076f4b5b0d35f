using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Storage;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Gameplay;

/// <summary>
/// A small level on a real engine at 60 frames per second: the game's scene built as the hosts build it (start-up
/// controller, camera, content) on a fresh store, the piece templates registered on its shared level materials,
/// and start-up run until it shows the first level. The level root comes from <see cref="LevelContent"/>, so a
/// restart rebuilds it as level data would; the counters are as a level start leaves them.
/// </summary>
internal sealed class PieceScene : IDisposable
{
    private readonly IDisposable _mainThread;

    public const double Frame = 1.0 / 60.0;

    private readonly string _dataDir;
    private readonly PreferenceStore _store;

    public PieceScene(Action<PieceScene, GameObject>? levelContent = null)
    {
        GameStatics.ResetForTests();
        _dataDir = Path.Combine(Path.GetTempPath(), "bellwisp-pieces-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        _store = PreferenceStore.Open(_dataDir, _ => { });
        Engine = new GameEngine { ThrowOnCallbackException = true };
        // Calls made between frames (as a screen's would) resume on the engine's thread.
        _mainThread = Engine.EnterMainThread();
        Engine.Log.Written += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                Errors.Add(text);
            }
        };
        GameSetup.Build(Engine, new GameServices(_store));
        var startUp = StartUp.Instance!;
        Foreground = startUp.ForegroundMaterial!;
        Background = startUp.BackgroundMaterial!;
        Pieces = new LevelPieceTemplates(Foreground, Background);
        Pieces.Register(Engine.Templates);
        LevelContent = levelContent;
        startUp.LevelLoaderTemplate = new Template("Level", () =>
        {
            var root = new GameObject("Level");
            LevelContent?.Invoke(this, root);
            return root;
        });
        FramesUntil(() => StartUp.GameState.Value == GameStateEnum.Game && startUp.CurrentRoot != null);
        Assert.Empty(Errors);
    }

    /// <summary>Errors the engine logged (start-up's failures land here rather than in an exception).</summary>
    public List<string> Errors { get; } = new();

    public GameEngine Engine { get; }

    /// <summary>The level's shared foreground material.</summary>
    public Material Foreground { get; }

    /// <summary>The level's shared background material.</summary>
    public Material Background { get; }

    public LevelPieceTemplates Pieces { get; }

    /// <summary>What each level root is built with, before it is attached.</summary>
    public Action<PieceScene, GameObject>? LevelContent { get; set; }

    /// <summary>The level root shown now.</summary>
    public GameObject Level => StartUp.Instance!.CurrentRoot!;

    public void Dispose()
    {
        _mainThread.Dispose();
        GameStatics.ResetForTests();
        _store.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.RunFrame(Frame);
        }
    }

    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Frame));

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void FramesUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return;
            }
            Engine.RunFrame(Frame);
        }
        Assert.True(done(), $"Still not done after {maxFrames} frames.");
    }

    public GameObject Place(Template template, Vector2 position) =>
        Engine.Scene.Instantiate(template, new Vector3(position, 0f), Quaternion.Identity, Level.Transform);

    /// <summary>A score block from the game's template, its fields set before it starts, as level data sets them.</summary>
    public DestroyAfterHits Block(Vector2 position, float hp, int score = 0, int multiplier = 0)
    {
        var block = Place(Pieces.Block, position).GetComponent<DestroyAfterHits>()!;
        block.HP = hp;
        block.Score = score;
        block.Multiplier = multiplier;
        return block;
    }

    /// <summary>A weightless ball of radius 0.5 moving at <paramref name="velocity"/>.</summary>
    public Rigidbody2D Body(Vector2 position, Vector2 velocity, float gravityScale = 0f, string name = "Body")
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(position, 0f);
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = gravityScale;
        body.Velocity = velocity;
        go.AddComponent<CircleCollider2D>().Radius = 0.5f;
        go.Transform.SetParent(Level.Transform, worldPositionStays: false);
        return body;
    }

    /// <summary>Sends a fresh weightless ball at <paramref name="target"/> along <paramref name="direction"/> (a unit
    /// vector) at exactly <paramref name="speed"/>, from just outside its <paramref name="reach"/> (the target's half
    /// extent along the direction), waits for the impact, then takes the ball away again. Without gravity the
    /// speed at the contact is the speed the ball was given.</summary>
    public void Hit(Component target, float speed, Vector2 direction, float reach)
    {
        var centre = target.Transform.Position;
        var start = new Vector2(centre.X, centre.Y) - direction * (reach + 0.6f);
        var ball = Body(start, direction * speed);
        FramesUntil(() => target == null || Vector2.Dot(ball.Velocity, direction) < speed);
        Engine.Scene.Destroy(ball.GameObject);
        Frames(1);
    }

    /// <summary>A hit from above on a score block.</summary>
    public void Drop(Component block, float speed) => Hit(block, speed, -Vector2.UnitY, LevelPieceTemplates.BlockSize / 2f);

    /// <summary>The active objects of the scene named <paramref name="name"/>, in scene order.</summary>
    public List<GameObject> Named(string name)
    {
        var found = new List<GameObject>();
        foreach (var go in Engine.Scene.AllObjects(includeInactive: false))
        {
            if (go.Name == name)
            {
                found.Add(go);
            }
        }
        return found;
    }
}
