using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Editor;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Services;
using EngineCamera = Bellwisp.Engine.Camera.Camera;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.UI;

/// <summary>
/// The overlay of a level being played: level numbers, total score, the progress bar, the key slots, a
/// tap-to-play hint over the ball until the first touch (which starts the level), and a back button to the
/// menu once the machine is unlocked (in a play-test, always, back to the editor). Visible only in the Game state; it lives as long as the run.
/// </summary>
public sealed class GameScreen : GameStateFollower, IUpdatable, ICanvasShownListener
{
    private Canvas? _canvas;
    private Action? _lightKeySlot;
    private Action? _back;
    private EngineCamera? _camera;
    // Where the hint goes while it is hidden: placing it lays out its parent, so that waits until it shows.
    private Vector2 _hintAt;
    private bool _hintPending;

    /// <summary>Returns to the menu, or from a play-test to the editor.</summary>
    public Button? BackButton { get; set; }

    /// <summary>The total score.</summary>
    public Label? Score { get; set; }

    public Label? CurrentLevel { get; set; }

    public Label? NextLevel { get; set; }

    /// <summary>The level progress bar; its fill amount is the progress.</summary>
    public Image? Progress { get; set; }

    /// <summary>The tap-to-play graphic, kept over the ball.</summary>
    public UiRect? Hint { get; set; }

    /// <summary>The hint's caption, shown and hidden with <see cref="Hint"/>.</summary>
    public UiRect? HintText { get; set; }

    /// <summary>Flies the key sprites.</summary>
    public CoinsManager? KeysManager { get; set; }

    public Keys? Keys { get; set; }

    /// <summary>Played as a key sprite takes off.</summary>
    public AudioSource? KeyStartSound { get; set; }

    /// <summary>Played as a key sprite lands.</summary>
    public AudioSource? KeyEndSound { get; set; }

    /// <summary>The screen's own canvas; the screen shows exactly while it is enabled.</summary>
    public Canvas? Canvas => _canvas;

    /// <summary>Enables the canvas only for the Game state and, on entering it, resets the screen for a new level.</summary>
    public override void OnChangeState(GameStateEnum state)
    {
        var canvas = Need(_canvas, "canvas");
        canvas.Enabled = state == GameStateEnum.Game;
        if (!canvas.Enabled)
        {
            SetBackHandler(false);
            return;
        }
        bool unlocked = PlayTest.IsOn || GlobalSettings.PlayerData.Level >= RemoteConfigController.MachineUnlockLevel;
        Need(BackButton, nameof(BackButton)).GameObject.SetActive(unlocked);
        SetBackHandler(unlocked);
        SetHintShown(true);
        Need(Progress, nameof(Progress)).FillAmount = 0f;
        // A play-test shows the edited level and none of the player's progress: not their level, not their keys.
        int level = PlayTest.IsOn ? PlayTest.LevelNumber : GlobalSettings.PlayerData.Level;
        var current = Need(CurrentLevel, nameof(CurrentLevel));
        var next = Need(NextLevel, nameof(NextLevel));
        current.Text = level.ToString(CultureInfo.InvariantCulture);
        next.Text = ((long)level + 1).ToString(CultureInfo.InvariantCulture);
        bool numbered = level > 0;
        BadgeOf(current).SetActive(numbered);
        BadgeOf(next).SetActive(numbered);
        Need(Keys, nameof(Keys)).Set(SavedKeys);
    }

    /// <summary>Shows the total score; bound to both the score and the multiplier, so the argument is not used.</summary>
    public void UpdateScore(int val) =>
        Need(Score, nameof(Score)).Text = GlobalSettings.TotalScore.ToString(CultureInfo.InvariantCulture);

    /// <summary>Flies a key sprite from the picked-up key's place into the first empty slot.</summary>
    public void KeyCollected(Vector3 position)
    {
        var end = Need(Keys, nameof(Keys)).Current.ScreenPosition;
        // Without a camera there is no place on screen to start from: the key appears at its slot.
        var camera = MainCamera();
        var start = camera != null ? camera.WorldToScreenPoint(position) : new Vector3(end, 0f);
        Need(KeysManager, nameof(KeysManager)).Animate(
            start with { Z = 0f },
            new Vector3(end, 0f),
            1,
            _lightKeySlot,
            Need(KeyStartSound, nameof(KeyStartSound)),
            Need(KeyEndSound, nameof(KeyEndSound)));
    }

    void IUpdatable.Update()
    {
        if (_canvas == null || !_canvas.Enabled)
        {
            if (_canvas)
            {
                // Hidden (the menu, the gem machine): the canvas wakes it as it is shown, or destroyed.
                RestUpdates();
            }
            return;
        }
        // A finger still down on the level, not on a button: the lift of the click that brought this screen
        // up (Play, Skip, Claim, an advertisement's close) is over a button or already ended, and starts nothing.
        if (!GlobalSettings.GameMode && PlayerInput.FingersDown(Engine.Input) > 0 && !Engine.UI.IsPointerOverUI())
        {
            SetHintShown(false);
            StartUp.StartLevel();
        }
        var progress = Need(Progress, nameof(Progress));
        float t = MathF.Min(1f, 10f * Time.FrameDeltaTime);
        progress.FillAmount += (GlobalSettings.Progress - progress.FillAmount) * t;
        var ball = BallController.Instance;
        var camera = ball != null ? MainCamera() : null;
        if (ball != null && camera != null)
        {
            var onScreen = camera.WorldToScreenPoint(ball.Transform.Position);
            var hint = Need(Hint, nameof(Hint));
            _hintAt = new Vector2(onScreen.X, onScreen.Y);
            _hintPending = !hint.GameObject.ActiveSelf;
            if (!_hintPending)
            {
                hint.ScreenPosition = _hintAt;
            }
        }
    }

    void ICanvasShownListener.OnCanvasShown() => WakeUpdates();

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        _lightKeySlot = () => Need(Keys, nameof(Keys)).Set(Saturating.Add(SavedKeys, GlobalSettings.Keys.Value));
        _back = Back;
    }

    protected override void Start()
    {
        FollowGameState();
        Need(BackButton, nameof(BackButton)).OnClick.AddListener(_back!);
        GlobalSettings.Score.Bind(UpdateScore);
        GlobalSettings.Multiplier.Bind(UpdateScore);
        GlobalSettings.KeyCollected += KeyCollected;
    }

    private static void Back()
    {
        if (PlayTest.IsOn)
        {
            PlayTest.Leave();
        }
        else
        {
            StartUp.ShowMenu();
        }
    }

    /// <summary>The keys lit before the level's own: the player's saved ones, none in a play-test.</summary>
    private static int SavedKeys => PlayTest.IsOn ? 0 : GlobalSettings.PlayerData.Keys;

    /// <summary>The round badge a level number sits in.</summary>
    private static Bellwisp.Engine.Scene.GameObject BadgeOf(Label number) => number.Transform.Parent!.GameObject;

    private static T Need<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"The game screen has no {field}.");

    private void SetHintShown(bool shown)
    {
        var hint = Need(Hint, nameof(Hint));
        hint.GameObject.SetActive(shown);
        Need(HintText, nameof(HintText)).GameObject.SetActive(shown);
        if (shown && _hintPending)
        {
            _hintPending = false;
            hint.ScreenPosition = _hintAt;
        }
    }

    /// <summary>Esc acts as the back button while the button is on screen.</summary>
    private void SetBackHandler(bool registered) => Engine.Back.SetRegistered(_back!, registered);

    private EngineCamera? MainCamera()
    {
        if (_camera == null)
        {
            _camera = Scene.FindWithTag(EngineCamera.MainCameraTag)?.GetComponent<EngineCamera>();
        }
        return _camera;
    }
}
