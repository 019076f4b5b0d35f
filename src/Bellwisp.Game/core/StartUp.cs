using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Data;
using Bellwisp.Game.Editor;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Services;
using Bellwisp.Game.Services.Notifications;
using Bellwisp.Game.Utils;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Core;

/// <summary>
/// The application controller: prepares the process, loads the saved state, waits for the remote
/// settings, then drives the screen flow through <see cref="GameState"/> and owns the one scene root
/// (the machine or a level) behind the screens.
/// </summary>
public sealed class StartUp : Component
{
    private const string RateUsKey = "RATE_US";

    /// <summary>The settings popup's colour-safe switch, 1 when on.</summary>
    public const string ColorSafeKey = "COLOR_SAFE";
    private const string ColorProperty = "_Color";
    private static StartUp? _instance;

    private GameObject? _currentLevel;

    /// <summary>Counts root requests; a reload only instantiates if no later one has started meanwhile.</summary>
    private int _reloadRequest;

    /// <summary>The current top-level state; every screen and camera binds to it.</summary>
    public static GameState GameState { get; private set; } = new();

    /// <summary>The finished level's total score as it stood when the level ended: what its result shows and pays.
    /// The level goes on behind the result, and a ball falling back down can still break a crate there.</summary>
    public static int LevelReward { get; private set; }

    /// <summary>The keys the finished level picked up, as they stood when it ended.</summary>
    public static int LevelKeys { get; private set; }

    /// <summary>Asks the popup of that kind to open over the current screen.</summary>
    public static event Action<PopupEnum>? PopupTrigger;

    /// <summary>The one controller; absent before it is created and after it is destroyed.</summary>
    public static StartUp? Instance => _instance ? _instance : null;

    /// <summary>Builds the machine root (its root component is the machine loader).</summary>
    public Template? MachineLoaderTemplate { get; set; }

    /// <summary>Builds the level root (its root component is the level loader).</summary>
    public Template? LevelLoaderTemplate { get; set; }

    /// <summary>Builds level templates from level files (a play-test's level is built with it).</summary>
    public LevelBuilder? LevelBuilder { get; set; }

    /// <summary>The content manifests.</summary>
    public Balance? Balance { get; set; }

    /// <summary>Shared by the level's background pieces; takes the scheme's background colour.</summary>
    public Material? BackgroundMaterial { get; set; }

    /// <summary>Shared by the level's foreground pieces; takes the scheme's foreground colour.</summary>
    public Material? ForegroundMaterial { get; set; }

    /// <summary>
    /// The main camera. Its background is all a window shows beside the portrait game, so in a level it takes the
    /// level's background colour, and behind the machine its own colour again.
    /// </summary>
    public EngineCamera? Camera { get; set; }

    private System.Numerics.Vector4? _machineBackground;

    /// <summary>
    /// Levels only in the colour-blind-safe schemes. The run's setting (settings file or command line) when it has
    /// one, else the player's last choice in the settings popup.
    /// </summary>
    public bool ColorBlindSafe { get; private set; }

    /// <summary>The settings popup's switch: takes effect from the next level and is saved for later runs.</summary>
    public void SetColorBlindSafe(bool value)
    {
        ColorBlindSafe = value;
        var store = Services?.Store;
        if (store is not null)
        {
            store.SetInt(ColorSafeKey, value ? 1 : 0);
            store.Flush();
        }
    }

    /// <summary>The services of this run (store, advertising, remote settings, notifications, analytics).</summary>
    public GameServices? Services { get; set; }

    /// <summary>The root currently shown behind the screens, if any.</summary>
    public GameObject? CurrentRoot => _currentLevel ? _currentLevel : null;

    /// <summary>An edit session: start-up opens the level editor instead of the first screen.</summary>
    public bool OpensEditor { get; set; }

    /// <summary>Completes when the start-up routine has shown the first screen (or failed).</summary>
    public Task? Started { get; private set; }

    public static void NextScreen()
    {
        if (GlobalSettings.PlayerData.Keys >= GlobalSettings.KeysToGetPrize)
        {
            ShowPrize();
        }
        else if (GlobalSettings.PlayerData.Level < RemoteConfigController.MachineUnlockLevel)
        {
            ShowGame();
        }
        else
        {
            ShowMenu();
        }
    }

    public static void ShowPrize() => GameState.Value = GameStateEnum.Prize;

    public static void ShowMenu()
    {
        var self = Require();
        LeaveLevel();
        self.Reload(self.MachineLoaderTemplate);
        self.ShowMachineBackground();
        GameState.Value = GameStateEnum.Menu;
        if (GlobalSettings.PlayerData.Level >= RemoteConfigController.RateUsLevel
            && self.Services!.Store.GetInt(RateUsKey, 0) != 1)
        {
            RaisePopup(PopupEnum.RateUs);
        }
        AdsManager.SetNewPlayerMode(GlobalSettings.PlayerData.Level < RemoteConfigController.NewPlayerUntil);
        AdsManager.ShowBanner(AdPlacement.Banner);
    }

    public static void ShowShop()
    {
        var self = Require();
        LeaveLevel();
        self.Reload(self.MachineLoaderTemplate);
        self.ShowMachineBackground();
        GameState.Value = GameStateEnum.Shop;
    }

    public static void ShowGame()
    {
        var self = Require();
        LeaveLevel();
        GlobalSettings.Score.Value = 0;
        GlobalSettings.Multiplier.Value = 10;
        GlobalSettings.TargetScore = 0;
        GlobalSettings.Keys.Value = 0;
        self.Reload(self.LevelLoaderTemplate);
        self.UpdateColors();
        GameState.Value = GameStateEnum.Game;
    }

    /// <summary>The level editor: whatever level was on is gone (the editor shows the edited level itself), and the
    /// camera's background takes the level pieces' background colour, which the last level left.</summary>
    public static void ShowEditor()
    {
        var self = Require();
        LeaveLevel();
        self.Reload(null);
        if (self.Camera && self.BackgroundMaterial is { } background)
        {
            self.Camera!.BackgroundColor = background.Color;
        }
        GameState.Value = GameStateEnum.Editor;
    }

    public static void ShowSettings() => RaisePopup(PopupEnum.Settings);

    /// <summary>The first touch of a level.</summary>
    public static void StartLevel()
    {
        GlobalSettings.GameMode = true;
        // A play-test is the author's, not a player's: it reports nothing.
        if (!PlayTest.IsOn)
        {
            Require().Services?.Analytics.LevelStarted(LevelName());
        }
    }

    /// <summary>The ball entered the exit zone: touches and deadly pieces stop counting.</summary>
    public static void PrepareEndLevel() => GlobalSettings.ResultMode = true;

    /// <summary>The level ends: restarts it after a death, shows the result after the exit zone (a play-test goes
    /// back to the editor instead, with no result and no reward). A level already left (its root still there until
    /// the end of the frame in which Back was pressed) ends nothing.</summary>
    public static void EndLevel(bool success)
    {
        if (GameState.Value != GameStateEnum.Game)
        {
            return;
        }
        GlobalSettings.GameMode = false;
        if (!success)
        {
            ShowGame();
            return;
        }
        if (PlayTest.IsOn)
        {
            PlayTest.Finish(completed: true);
            return;
        }
        LevelReward = GlobalSettings.TotalScore;
        LevelKeys = GlobalSettings.Keys.Value;
        Require().Services?.Analytics.LevelFinished(LevelName(), completed: true, LevelReward);
        GameState.Value = GameStateEnum.Result;
    }

    public static void CloseResult() => CloseResult(1);

    public static void CloseResultAds() => CloseResult(3);

    public static void CloseResult(int multiplier)
    {
        GlobalSettings.ResultMode = false;
        ref PlayerData player = ref GlobalSettings.PlayerData;
        player.Level = Saturating.Add(player.Level, 1);
        player.Keys = Saturating.Add(player.Keys, LevelKeys);
        player.Money = Saturating.Add(player.Money, (long)multiplier * LevelReward);
        SaveSystem.SavePlayer(GlobalSettings.PlayerData);
        Require().UnloadLevel();
        NextScreen();
    }

    /// <summary>Raises <see cref="PopupTrigger"/> and traces it.</summary>
    public static void RaisePopup(PopupEnum popup)
    {
        Instance?.Engine.Trace.Write("popup", ("value", popup.ToString()));
        PopupTrigger?.Invoke(popup);
    }

    /// <summary>Puts the flow's static state back as at process start (tests share it).</summary>
    public static void ResetForTests()
    {
        GameState = new GameState();
        PopupTrigger = null;
        _instance = null;
        LevelReward = 0;
        LevelKeys = 0;
    }

    /// <summary>Replaces the scene root: destroys the old one, waits 1 ms, then instantiates the template.
    /// Only the latest of overlapping requests instantiates, so two deaths in one step leave one level.</summary>
    public async Task ReloadAsync(Template? template)
    {
        UnloadLevel();
        int request = ++_reloadRequest;
        await Task.Delay(TimeSpan.FromMilliseconds(1), Engine.TimeProvider);
        if (request != _reloadRequest || !this)
        {
            return;
        }
        if (template is not null)
        {
            _currentLevel = Scene.Instantiate(template);
        }
    }

    public void UnloadLevel()
    {
        if (_currentLevel)
        {
            Scene.Destroy(_currentLevel);
        }
        _currentLevel = null;
    }

    /// <summary>Recolours the shared level materials from a random colour scheme.</summary>
    public void UpdateColors()
    {
        var schemes = Balance?.LevelsColors;
        if (schemes is null || schemes.Levels.Length == 0)
        {
            return;
        }
        var scheme = ColorBlindSafe ? PickSafe(schemes.Levels) : schemes.GetRandom();
        BackgroundMaterial?.SetColor(ColorProperty, scheme.Background);
        ForegroundMaterial?.SetColor(ColorProperty, scheme.Foreground);
        if (Camera)
        {
            _machineBackground ??= Camera!.BackgroundColor;
            Camera!.BackgroundColor = scheme.Background;
        }
    }

    /// <summary>One of the schemes that stay distinct under the colour-vision deficiencies, each with the same chance.</summary>
    private static LevelColors PickSafe(LevelColors[] schemes)
    {
        var safe = Array.FindAll(schemes, ColorSchemes.IsColorBlindSafe);
        return safe.Length > 0 ? safe.Random() : schemes.Random();
    }

    private void ShowMachineBackground()
    {
        if (Camera && _machineBackground is { } colour)
        {
            Camera!.BackgroundColor = colour;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        Time.TargetFrameRate = 60;
        Engine.Tweens.SetCapacity(500, 50);
        var services = Services ?? throw new InvalidOperationException("StartUp needs the run's services.");
        ColorBlindSafe = services.Settings.ColorBlindSafe ?? services.Store.GetInt(ColorSafeKey, 0) == 1;
        AdsManager.Init(Engine, services, services.Settings.AdAppKey.Value);
        NotificationsManager.Init("Bellwisp", "gems");
        GameState.OnUpdate += TraceState;
        GlobalSettings.Score.OnUpdate += TraceScore;
        GlobalSettings.Multiplier.OnUpdate += TraceMultiplier;
        GlobalSettings.Keys.OnUpdate += TraceKeys;
    }

    protected override void Start() => Started = RunStartUp();

    protected override void OnDestroy()
    {
        GameState.OnUpdate -= TraceState;
        GlobalSettings.Score.OnUpdate -= TraceScore;
        GlobalSettings.Multiplier.OnUpdate -= TraceMultiplier;
        GlobalSettings.Keys.OnUpdate -= TraceKeys;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>Whatever level was on is over: the next one starts with touches and deadly pieces counting.</summary>
    private static void LeaveLevel()
    {
        GlobalSettings.GameMode = false;
        GlobalSettings.ResultMode = false;
    }

    private static StartUp Require() =>
        Instance ?? throw new InvalidOperationException("The screen flow needs the StartUp controller.");

    private static string LevelName() => "level" + GlobalSettings.PlayerData.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private async Task RunStartUp()
    {
        try
        {
            LoadData();
            await RemoteConfigController.Init();
            if (OpensEditor)
            {
                ShowEditor();
            }
            else
            {
                NextScreen();
            }
        }
        catch (Exception e)
        {
            // The flow stays where it is; the failure is not shown to the player.
            Engine.Log.Error($"Start-up failed: {e}");
        }
    }

    private void LoadData()
    {
        GlobalSettings.Initialize(Services!.Store, Engine.Audio, text => Engine.Log.Warning(text));
        GlobalSettings.LoadRecords();
        Engine.Audio.ListenerVolume = GlobalSettings.GameSettings.Sound ? 1f : 0f;
    }

    private void Reload(Template? template) => _ = ReloadGuarded(template);

    private async Task ReloadGuarded(Template? template)
    {
        try
        {
            await ReloadAsync(template);
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Loading the scene root failed: {e}");
        }
    }

    private void TraceState(GameStateEnum value) => Engine.Trace.Write("state", ("value", value.ToString()));

    private void TraceScore(int value) => TraceCell("Score", value);

    private void TraceMultiplier(int value) => TraceCell("Multiplier", value);

    private void TraceKeys(int value) => TraceCell("Keys", value);

    private void TraceCell(string name, int value) => Engine.Trace.Write("cell", ("name", name), ("value", value));
}
