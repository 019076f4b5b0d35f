using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Services;
using Bellwisp.Game.Tests.Core;
using Bellwisp.Game.UI;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Tests.UI;

/// <summary>
/// The game screen as the game builds it, on a 1080×1920 screen with the game's camera and a start-up
/// controller that is awake (so the screen flow works) but never runs its own start-up. Static state is reset
/// on the way in and out.
/// </summary>
internal sealed class GameScreenScene : IDisposable
{
    private readonly IDisposable _mainThread;

    public const double Frame = 1.0 / 60.0;

    private readonly SavedGame _saved;

    public GameScreenScene()
    {
        StartUp.ResetForTests();
        AdsManager.ResetForTests();
        _saved = new SavedGame();
        Engine = new GameEngine { ThrowOnCallbackException = true };
        // Calls made between frames (as a screen's would) resume on the engine's thread.
        _mainThread = Engine.EnterMainThread();
        Engine.Screen.Width = 1080;
        Engine.Screen.Height = 1920;
        GlobalSettings.Initialize(_saved.Store, _saved.Audio, _ => { });

        var cameraObject = Engine.Scene.CreateObject("Main Camera");
        cameraObject.Tag = EngineCamera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -80f);
        Camera = cameraObject.AddComponent<EngineCamera>();
        Camera.FieldOfView = 40f;

        var flow = new GameObject("StartUp");
        var startUp = flow.AddComponent<StartUp>();
        startUp.Enabled = false; // awake for the screen flow, without its start-up routine
        startUp.Services = new GameServices(_saved.Store) { Analytics = Analytics };
        startUp.MachineLoaderTemplate = new Template("Machine", static () => new GameObject("Machine"));
        startUp.LevelLoaderTemplate = new Template("Level", static () => new GameObject("Level"));
        Engine.Scene.Instantiate(new Template("StartUp", () => flow));

        Screen = GameScreenBuilder.Build(Engine);
        Engine.RunFrame(Frame); // the screen binds before its first frame
    }

    public GameEngine Engine { get; }

    public EngineCamera Camera { get; }

    public GameScreen Screen { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public Canvas Canvas => Screen.GetComponent<Canvas>()!;

    /// <summary>Which key slots are filled, as "#" and ".".</summary>
    public string Slots => string.Concat(Screen.Keys!.Icons.Select(i => i.Sprite == KeySlotArt.Filled ? '#' : '.'));

    public bool HintShown => Screen.Hint!.GameObject.ActiveSelf && Screen.HintText!.GameObject.ActiveSelf;

    public void RunFrames(int frames, Action? afterEach = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.RunFrame(Frame);
            afterEach?.Invoke();
        }
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Round(seconds / Frame));

    /// <summary>Enters the Game state as the screen flow does (the level restarts the same way).</summary>
    public void ShowGame() => OnFrameThread(StartUp.ShowGame);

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

    /// <summary>Presses and releases the first finger at the centre of a UI element, a frame each.</summary>
    public void Tap(UiRect rect)
    {
        Engine.Input.ReportDown(0, Engine.UI.ScreenCenterOf(rect));
        Engine.RunFrame(Frame);
        Engine.Input.ReportUp(0);
        Engine.RunFrame(Frame);
    }

    public void Dispose()
    {
        _mainThread.Dispose();
        StartUp.ResetForTests();
        AdsManager.ResetForTests();
        _saved.Dispose();
    }
}
