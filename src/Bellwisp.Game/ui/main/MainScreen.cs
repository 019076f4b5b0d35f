using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.UI;

/// <summary>
/// The menu over the gem machine: the player's money, gems and balls, the gems waiting in the machine, and
/// play, shop, settings and collect-gems buttons. Every gem a ball picks up flies from its place in the
/// machine to the machine's counter; collected gems fly from that counter to the player's. Visible only in the
/// Menu state; it lives as long as the run.
/// </summary>
public sealed class MainScreen : GameStateFollower, IUpdatable, ICanvasShownListener
{
    private Canvas? _canvas;
    private EngineCamera? _camera;

    public Label? Money { get; set; }

    public Label? Gems { get; set; }

    public Label? Balls { get; set; }

    /// <summary>Opens the settings popup.</summary>
    public Button? SettingsButton { get; set; }

    /// <summary>Plays the next level.</summary>
    public Button? PlayButton { get; set; }

    public Button? ShopButton { get; set; }

    /// <summary>Moves the machine's gems into the purse for a rewarded video.</summary>
    public Button? CollectGemsButton { get; set; }

    /// <summary>The counter of the gems stored in the machine.</summary>
    public CoinsManager? GemsManager { get; set; }

    /// <summary>The counter of the player's gems; collected gems fly from its <c>from</c> to its <c>to</c>.</summary>
    public CoinsManager? GemsManager2 { get; set; }

    /// <summary>Played as a gem sprite takes off.</summary>
    public AudioSource? GemStartSound { get; set; }

    /// <summary>Played as a gem sprite lands.</summary>
    public AudioSource? GemEndSound { get; set; }

    /// <summary>The screen's own canvas; the screen shows exactly while it is enabled.</summary>
    public Canvas? Canvas => _canvas;

    /// <summary>Number of sprites that carry a collection of <paramref name="gems"/>: one per decimal digit.</summary>
    public static int SpritesFor(int gems)
    {
        int digits = 0;
        for (long rest = gems; rest > 0; rest /= 10)
        {
            digits++;
        }
        return digits;
    }

    /// <summary>Shows the screen only in the Menu state and, on showing it, credits the offline gems and
    /// shows every count at once.</summary>
    public override void OnChangeState(GameStateEnum state)
    {
        var canvas = Need(_canvas, "canvas");
        canvas.Enabled = state == GameStateEnum.Menu;
        if (!canvas.Enabled)
        {
            return;
        }
        GlobalSettings.UpdateMachineGems();
        Need(GemsManager, nameof(GemsManager)).SetCoins(GlobalSettings.MachineData.Gems);
        Need(GemsManager2, nameof(GemsManager2)).SetCoins(GlobalSettings.PlayerData.Gems);
        var player = GlobalSettings.PlayerData;
        Need(Money, nameof(Money)).Text = Text(player.Money);
        Need(Gems, nameof(Gems)).Text = Text(player.Gems);
        Need(Balls, nameof(Balls)).Text = Text(player.Balls);
        ShowCollectable();
    }

    void IUpdatable.Update()
    {
        if (_canvas is { Enabled: true })
        {
            ShowCollectable();
        }
        else if (_canvas)
        {
            // Hidden: the canvas wakes it as it is shown, or destroyed.
            RestUpdates();
        }
    }

    void ICanvasShownListener.OnCanvasShown() => WakeUpdates();

    /// <summary>COLLECT with an empty machine would do nothing, so it greys out until a gem is in.</summary>
    private void ShowCollectable()
    {
        var collect = Need(CollectGemsButton, nameof(CollectGemsButton));
        bool any = GlobalSettings.MachineData.Gems > 0;
        if (collect.Interactable != any)
        {
            collect.Interactable = any;
        }
    }

    /// <summary>A gem was picked up at <paramref name="position"/> in the world: one sprite flies from there to
    /// the machine's counter, which then eases to the machine's count.</summary>
    public void GemCollected(Vector3 position)
    {
        var manager = Need(GemsManager, nameof(GemsManager));
        var point = NeedCamera().WorldToScreenPoint(position) with { Z = 0f };
        manager.Animate(point, GlobalSettings.MachineData.Gems, 1, null,
            Need(GemStartSound, nameof(GemStartSound)), Need(GemEndSound, nameof(GemEndSound)));
    }

    /// <summary><paramref name="gems"/> are being collected: the machine's counter eases to 0 while a sprite per
    /// digit flies to the player's counter, which eases up by the amount.</summary>
    public void GemsAdded(int gems)
    {
        Need(GemsManager, nameof(GemsManager)).UpdateTarget(0);
        Need(GemsManager2, nameof(GemsManager2)).AddCoins(gems, SpritesFor(gems), null,
            Need(GemStartSound, nameof(GemStartSound)), Need(GemEndSound, nameof(GemEndSound)));
    }

    protected override void Awake() => _canvas = GetComponent<Canvas>();

    protected override void Start()
    {
        FollowGameState();
        Need(PlayButton, nameof(PlayButton)).OnClick.AddListener(StartUp.ShowGame);
        Need(ShopButton, nameof(ShopButton)).OnClick.AddListener(StartUp.ShowShop);
        Need(SettingsButton, nameof(SettingsButton)).OnClick.AddListener(StartUp.ShowSettings);
        Need(CollectGemsButton, nameof(CollectGemsButton)).OnClick.AddListener(GlobalSettings.CollectGems);
        GlobalSettings.GemCollected += GemCollected;
        GlobalSettings.GemsAdded += GemsAdded;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static T Need<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"The main screen has no {field}.");

    private EngineCamera NeedCamera()
    {
        if (_camera == null)
        {
            _camera = Scene.FindWithTag(EngineCamera.MainCameraTag)?.GetComponent<EngineCamera>();
        }
        return _camera ?? throw new InvalidOperationException("The main screen needs the main camera.");
    }
}
