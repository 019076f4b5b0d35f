using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Storage;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Machine;
using Bellwisp.Game.Tests.Services;

namespace Bellwisp.Game.Tests.Machine;

/// <summary>
/// The game's scene as the hosts build it, on a fresh store seeded with a saved player and machine, a wall clock
/// that only the test moves, a hand-driven advertising SDK and a recording notification center; start-up runs
/// until the menu's machine is built. Every store write is logged in <see cref="Log"/>, so a test can read the
/// order of saves and events.
/// </summary>
internal sealed class MachineScene : IDisposable
{
    private readonly IDisposable _mainThread;

    public const double Frame = 1.0 / 60.0;

    /// <summary>The wall clock's time when the run starts.</summary>
    public static readonly DateTimeOffset StartTime = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly string _dataDir;
    private readonly PreferenceStore _store;
    private bool _logging;

    public MachineScene(int balls = 0, string machine = """{"Slots":1,"Parts":[0],"Unlocked":[0]}""", int money = 0, int gems = 0, int level = 4, bool built = true)
    {
        GameStatics.ResetForTests();
        _dataDir = Path.Combine(Path.GetTempPath(), "bellwisp-machine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        _store = PreferenceStore.Open(_dataDir, _ => { });
        _store.SetInt(SaveSystem.LevelKey, level);
        _store.SetInt(SaveSystem.BallsKey, balls);
        _store.SetInt(SaveSystem.MoneyKey, money);
        _store.SetInt(SaveSystem.GemsKey, gems);
        _store.SetString(SaveSystem.MachineKey, machine);
        _store.Flush();
        _store.Written += key =>
        {
            if (_logging)
            {
                Log.Add(key);
            }
        };
        _store.Flushed += () => Flushes += _logging ? 1 : 0;

        Clock = new WallClock(() => StartTime);
        Engine = new GameEngine(Clock) { ThrowOnCallbackException = true };
        // Calls made between frames (as a screen's would) resume on the engine's thread.
        _mainThread = Engine.EnterMainThread();
        Engine.Log.Written += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                Errors.Add(text);
            }
        };
        GameSetup.Build(Engine, new GameServices(_store) { Advertising = Ads, Notifications = Notifications });
        Balance.Skins!.Skins =
        [
            new SkinData(1, BallTemplates.Skin("Ember", new Vector4(1f, 0.48f, 0.24f, 1f)), Vector4.One),
            new SkinData(1, BallTemplates.Skin("Lagoon", new Vector4(0.18f, 0.77f, 0.71f, 1f)), Vector4.One),
            new SkinData(50, BallTemplates.Skin("Later", new Vector4(1f, 0f, 1f, 1f)), Vector4.One),
        ];
        // Not built means: the root exists and the machine's first frame is the next one.
        FramesUntil(() => StartUp.GameState.Value == GameStateEnum.Menu && Machine is { } machine
            && (!built || machine.Slots.Count > 0));
        Assert.Empty(Errors);
        _logging = true;
    }

    public GameEngine Engine { get; }

    public WallClock Clock { get; }

    public FakeAdsSdk Ads { get; } = new();

    public RecordingNotificationCenter Notifications { get; } = new();

    public Balance Balance => StartUp.Instance!.Balance!;

    public MachineController? Machine => MachineController.Instance;

    public long Now => Clock.UnixSeconds;

    /// <summary>Store writes by key and the events a test adds, in the order they happened.</summary>
    public List<string> Log { get; } = new();

    public List<string> Errors { get; } = new();

    /// <summary>The store's flushes since the machine was built.</summary>
    public int Flushes { get; private set; }

    /// <summary>The machine record as the store holds it now, read back as start-up reads it.</summary>
    public MachineData SavedMachine => SaveSystem.LoadMachine();

    public int SavedInt(string key) => _store.GetInt(key, -1);

    public void Dispose()
    {
        _mainThread.Dispose();
        GameStatics.ResetForTests();
        _store.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    public void Frames(int count, double frame = Frame)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.RunFrame(frame);
        }
    }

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

    /// <summary>Shows another screen with a machine and runs until the new machine is built.</summary>
    public void Show(Action show)
    {
        var old = Machine;
        show();
        FramesUntil(() => Machine is { Slots.Count: > 0 } machine && !ReferenceEquals(machine, old));
    }

    /// <summary>The active objects of the scene named <paramref name="name"/>, in scene order.</summary>
    public List<GameObject> Named(string name, bool includeInactive = false)
    {
        var found = new List<GameObject>();
        foreach (var go in Engine.Scene.AllObjects(includeInactive))
        {
            if (go.Name == name)
            {
                found.Add(go);
            }
        }
        return found;
    }

    public static string Record(int slots, params int[] parts) =>
        string.Create(CultureInfo.InvariantCulture, $$"""{"Slots":{{slots}},"Parts":[{{string.Join(",", parts)}}],"Unlocked":[0]}""");
}
