using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.Machine;
using Bellwisp.Game.Services;
using Bellwisp.Game.Tests.Core;
using Bellwisp.Game.Tests.Services;
using Bellwisp.Game.UI;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Tests.UI;

/// <summary>
/// The menu and the shop as the game builds them, on a 1080×1920 screen: the game's camera (with the menu
/// camera when asked), the content manifests, a start-up controller that is awake for the screen flow but
/// never runs its own start-up, and a machine root whose controller has empty pieces and
/// <see cref="PartCount"/> empty part templates. Static state is reset on the way in and out.
/// </summary>
internal sealed class MenuScene : IDisposable
{
    private readonly IDisposable _mainThread;

    public const double Frame = 1.0 / 60.0;
    public const float SlotHeight = 35f;

    private readonly SavedGame _saved;

    public MenuScene(int[] partPrices, int[] slotPrices, bool menuCamera = false)
    {
        GameStatics.ResetForTests();
        _saved = new SavedGame();
        Engine = new GameEngine { ThrowOnCallbackException = true };
        // Calls made between frames (as a screen's would) resume on the engine's thread.
        _mainThread = Engine.EnterMainThread();
        Engine.Screen.Width = 1080;
        Engine.Screen.Height = 1920;
        GlobalSettings.Initialize(_saved.Store, _saved.Audio, _ => { });
        GlobalSettings.PlayerData = new PlayerData { Level = 5, Balls = 1 };
        GlobalSettings.MachineData = new MachineData { Slots = 1, Parts = [0], Unlocked = [0] };
        PartCount = partPrices.Length;

        var cameraObject = Engine.Scene.CreateObject("Main Camera");
        cameraObject.Tag = EngineCamera.MainCameraTag;
        cameraObject.Transform.Position = GameSetup.CameraHome;
        Camera = cameraObject.AddComponent<EngineCamera>();
        Camera.FieldOfView = 40f;
        if (menuCamera)
        {
            cameraObject.AddComponent<CameraControllerUI>();
        }

        var content = new GameObject("Balance");
        content.AddComponent<RewardsManifest>();
        content.AddComponent<ChestsManifest>();
        content.AddComponent<SkinsManifest>();
        content.AddComponent<MachineSlotsManifest>().Slots = [.. slotPrices.Select(p => new MachineSlotData(p))];
        content.AddComponent<MachinePartsManifest>().Parts = [.. partPrices.Select(p => new MachinePartData(p))];
        content.AddComponent<LevelsColorsManifest>().Levels = ColorSchemes.All;
        var balance = content.AddComponent<Balance>();
        Engine.Scene.Instantiate(new Template("Balance", () => content));

        var flow = new GameObject("StartUp");
        var startUp = flow.AddComponent<StartUp>();
        startUp.Enabled = false; // awake for the screen flow, without its start-up routine
        startUp.Services = new GameServices(_saved.Store) { Advertising = Ads };
        startUp.Balance = balance;
        startUp.MachineLoaderTemplate = new Template("Machine", () => BuildMachine(PartCount));
        startUp.LevelLoaderTemplate = new Template("Level", static () => new GameObject("Level"));
        Engine.Scene.Instantiate(new Template("StartUp", () => flow));

        Main = MainScreenBuilder.Build(Engine);
        Shop = ShopScreenBuilder.Build(Engine);
        GlobalSettings.PartChanged += (slot, part) => PartChanges.Add((slot, part));
        Engine.RunFrame(Frame); // the screens bind before their first frame
    }

    public GameEngine Engine { get; }

    public EngineCamera Camera { get; }

    public MainScreen Main { get; }

    public ShopScreen Shop { get; }

    public FakeAdsSdk Ads { get; } = new();

    public int PartCount { get; }

    /// <summary>Every part preview raised, as (slot, part).</summary>
    public List<(int Slot, int Part)> PartChanges { get; } = [];

    /// <summary>Keys written to the store since the scene was built.</summary>
    public IEnumerable<string> WrittenKeys => _saved.Writes.Select(w => w.Key);

    public MachineController? Machine => MachineController.Instance;

    public float CameraY
    {
        get => Camera.Transform.Position.Y;
        set => Camera.Transform.Position = Camera.Transform.Position with { Y = value };
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.RunFrame(Frame);
        }
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Round(seconds / Frame));

    /// <summary>Enters the shop as the screen flow does, and runs until its machine is built and has had a frame.</summary>
    public void ShowShop() => Show(StartUp.ShowShop);

    /// <summary>Enters the menu as the screen flow does, and runs until its machine is built and has had a frame.</summary>
    public void ShowMenu() => Show(StartUp.ShowMenu);

    /// <summary>Presses and releases the first finger at the centre of a button, a frame each.</summary>
    public void Tap(Button button)
    {
        Assert.True(Engine.UI.IsClickable(button, out string reason), $"{button.Name} is not clickable: {reason}");
        Engine.Input.ReportDown(0, Engine.UI.ScreenCenterOf(button.Rect!));
        Engine.RunFrame(Frame);
        Engine.Input.ReportUp(0);
        Engine.RunFrame(Frame);
    }

    public bool Shown(Button? button) => button!.GameObject.ActiveSelf;

    public void Dispose()
    {
        _mainThread.Dispose();
        // The machine is process-wide through its Instance: the next scene must not find this one.
        if (Machine is { } machine)
        {
            Engine.Scene.DestroyImmediate(machine.GameObject);
        }
        GameStatics.ResetForTests();
        _saved.Dispose();
    }

    private static GameObject BuildMachine(int parts)
    {
        var root = new GameObject("Machine");
        var controller = root.AddComponent<MachineController>();
        controller.MachineSlotHeight = SlotHeight;
        controller.MachineBase = Piece("Base");
        controller.MachineSlot = Piece("Slot");
        controller.MachineTop = Piece("Top");
        controller.MachineParts = [.. Enumerable.Range(0, parts).Select(i => Piece("Part" + i))];
        return root;
    }

    private static Template Piece(string name) => new(name, () => new GameObject(name));

    /// <summary>Runs <paramref name="flow"/> as frame code runs: what it awaits resumes in a later frame.</summary>
    public void OnFrameThread(Action flow)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Engine.MainThread);
        try
        {
            flow();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void Show(Action show)
    {
        var old = Machine;
        OnFrameThread(show);
        for (int i = 0; i < 10 && (Machine == null || ReferenceEquals(Machine, old)); i++)
        {
            Engine.RunFrame(Frame);
        }
        Assert.NotNull(Machine);
        Assert.NotSame(old, Machine);
        Engine.RunFrame(Frame); // the machine builds itself before its first frame
    }
}
