using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Services;
using Bellwisp.Game.Tests.Core;
using Bellwisp.Game.Tests.Services;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.Tests.UI;

/// <summary>
/// Both popups as the game builds them, on a 1080×1920 screen, over a start-up controller that is awake (so
/// the screen flow works) but never runs its own start-up. Static state is reset on the way in and out.
/// </summary>
internal sealed class PopupScene : IDisposable
{
    private readonly IDisposable _mainThread;

    public const double Frame = 1.0 / 60.0;

    public PopupScene()
    {
        StartUp.ResetForTests();
        AdsManager.ResetForTests();
        Saved = new SavedGame();
        Engine = new GameEngine { ThrowOnCallbackException = true, Trace = Trace };
        // Calls made between frames (as a screen's would) resume on the engine's thread.
        _mainThread = Engine.EnterMainThread();
        Engine.Screen.Width = 1080;
        Engine.Screen.Height = 1920;
        Engine.Log.Written += (_, text) => Log.Add(text);
        GlobalSettings.Initialize(Saved.Store, Saved.Audio, _ => { });

        var flow = new GameObject("StartUp");
        var startUp = flow.AddComponent<StartUp>();
        startUp.Enabled = false;
        startUp.Services = new GameServices(Saved.Store) { Review = Review };
        startUp.MachineLoaderTemplate = new Template("Machine", static () => new GameObject("Machine"));
        startUp.LevelLoaderTemplate = new Template("Level", static () => new GameObject("Level"));
        Engine.Scene.Instantiate(new Template("StartUp", () => flow));

        Settings = SettingsPopupBuilder.Build(Engine);
        RateUs = RateUsPopupBuilder.Build(Engine, Review, Saved.Store);
        Engine.RunFrame(Frame); // the popups subscribe before their first frame
    }

    public GameEngine Engine { get; }

    public SavedGame Saved { get; }

    public FakeReviewService Review { get; } = new();

    public RecordingTrace Trace { get; } = new();

    public List<string> Log { get; } = [];

    public SettingsPopup Settings { get; }

    public RateUsPopup RateUs { get; }

    public bool SettingsOpen => Settings.Canvas!.Enabled;

    public bool RateUsOpen => RateUs.Canvas!.Enabled;

    /// <summary>The keys written to the store so far, in order.</summary>
    public IEnumerable<string> WrittenKeys => Saved.Writes.Select(w => w.Key);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.RunFrame(Frame);
        }
    }

    /// <summary>Presses and releases a button by its object name as a player would, a frame each; false if it cannot be clicked now.</summary>
    public bool Tap(string name)
    {
        var button = Engine.UI.FindButton(name);
        if (button == null || !Engine.UI.IsClickable(button, out _))
        {
            return false;
        }
        Engine.Input.ReportDown(0, Engine.UI.ScreenCenterOf(button.Rect!));
        Engine.RunFrame(Frame);
        Engine.Input.ReportUp(0);
        Engine.RunFrame(Frame);
        return true;
    }

    /// <summary>The colour of the image on the button's object, as 8-bit values.</summary>
    public static (int R, int G, int B, int A) Bytes(Button button)
    {
        var c = button.GetComponent<Image>()!.Color;
        return ((int)MathF.Round(c.X * 255f), (int)MathF.Round(c.Y * 255f), (int)MathF.Round(c.Z * 255f), (int)MathF.Round(c.W * 255f));
    }

    public void Dispose()
    {
        _mainThread.Dispose();
        StartUp.ResetForTests();
        AdsManager.ResetForTests();
        Saved.Dispose();
    }
}
