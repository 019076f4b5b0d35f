using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.Machine;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.UI;

/// <summary>
/// The shop over the machine: the slot the menu camera rests on is the slot being worked on. The arrows step
/// through every part and preview it on that slot; a part not owned can be bought for gems, an owned or free
/// one fitted for good. A buy-slot button floats above the machine's top. Scrolling to another slot drops the
/// preview, and leaving the shop rebuilds the machine from the saved record, so only fitted parts stay.
/// Visible only in the Shop state; it lives as long as the run.
/// </summary>
public sealed class ShopScreen : GameStateFollower, IUpdatable, ICanvasShownListener
{
    /// <summary>Opacity of a part shown on trial, so it reads as not fitted yet.</summary>
    public const float PreviewAlpha = 0.4f;

    /// <summary>The renderers of the previewed part with the materials they had before it was ghosted.</summary>
    private readonly List<(MeshRenderer Renderer, Material Material)> _ghosted = new();

    /// <summary>The part object now drawn ghosted, if any.</summary>
    private GameObject? _ghost;

    private Canvas? _canvas;

    /// <summary>The slot in view; -1 until the first frame of a visit has chosen one.</summary>
    private int _slot = -1;

    /// <summary>The part on display on <see cref="_slot"/>: the fitted one or the one previewed.</summary>
    private int _part;

    private EngineCamera? _camera;

    /// <summary>Back to the menu: the close button, and back (Esc) while the shop shows.</summary>
    private readonly Action _close = StartUp.ShowMenu;

    public Label? Money { get; set; }

    public Label? Gems { get; set; }

    public Label? Balls { get; set; }

    /// <summary>Buys the next slot; kept over the machine's top every frame.</summary>
    public Button? BuySlotButton { get; set; }

    /// <summary>Money price of the next slot.</summary>
    public Label? SlotPrice { get; set; }

    /// <summary>Buys the part on display.</summary>
    public Button? BuyPartButton { get; set; }

    /// <summary>Gem price of the part on display.</summary>
    public Label? PartPrice { get; set; }

    /// <summary>Fits the part on display to the slot in view.</summary>
    public Button? UsePartButton { get; set; }

    /// <summary>Name of the part on display; optional.</summary>
    public Label? PartName { get; set; }

    /// <summary>Shown while the part on display is only on trial; optional.</summary>
    public GameObject? PreviewTag { get; set; }

    /// <summary>Shown in place of the buy and use buttons when the part on display is the one fitted; optional.</summary>
    public GameObject? FittedTag { get; set; }

    /// <summary>The gem price and its gem: shown only while the part on display is for sale, not for one owned or free.</summary>
    public GameObject? PriceTag { get; set; }

    public Button? LeftButton { get; set; }

    public Button? RightButton { get; set; }

    /// <summary>Back to the menu.</summary>
    public Button? CloseButton { get; set; }

    /// <summary>The screen's own canvas; the screen shows exactly while it is enabled.</summary>
    public Canvas? Canvas => _canvas;

    /// <summary>The slot being worked on, or -1 before the first frame of a visit.</summary>
    public int Slot => _slot;

    /// <summary>The part on display.</summary>
    public int Part => _part;

    /// <summary>The slot in view at the main camera's height; a camera resting at (k − 0.5) slots gives slot k.</summary>
    public int GetSlot()
    {
        var machine = NeedMachine();
        float y = NeedCamera().Transform.Position.Y;
        int slot = (int)MathF.Floor(y / machine.MachineSlotHeight) + 1;
        return Math.Max(0, Math.Min(slot, GlobalSettings.MachineData.Slots - 1));
    }

    /// <summary>The part fitted to the slot being worked on.</summary>
    public int GetPart() => GlobalSettings.MachineData.Parts[_slot];

    /// <summary>Shows <paramref name="part"/> on the slot being worked on, without saving it.</summary>
    public void SetPart(int part)
    {
        _part = part;
        GlobalSettings.ChangePart(_slot, part);
    }

    /// <summary>Steps to <paramref name="part"/>, wrapping around the machine's parts.</summary>
    public void SetPartDiff(int part)
    {
        var machine = MachineController.Instance;
        if (machine == null)
        {
            return; // between two machines there are no parts to step through
        }
        int n = machine.MachineParts.Length;
        SetPart((part + n) % n);
        UpdateButtons();
    }

    public void PreviousPart() => SetPartDiff(_part - 1);

    public void NextPart() => SetPartDiff(_part + 1);

    /// <summary>Shows the price of the part on display, and the buy or use button where they apply.</summary>
    public void UpdateButtons()
    {
        int price = GemPrice(_part);
        Need(PartPrice, nameof(PartPrice)).Text = Text(price);
        bool owned = GlobalSettings.MachineData.Unlocked.Contains(_part);
        bool buy = !owned && price > 0;
        bool fitted = _part == GetPart();
        bool use = !fitted && (price == 0 || owned);
        Need(BuyPartButton, nameof(BuyPartButton)).GameObject.SetActive(buy);
        Need(UsePartButton, nameof(UsePartButton)).GameObject.SetActive(use);
        PreviewTag?.SetActive(!fitted);
        FittedTag?.SetActive(!buy && !use);
        PriceTag?.SetActive(buy);
        if (PartName != null)
        {
            var template = MachineController.Instance?.MachineParts is { } parts && _part < parts.Length ? parts[_part] : null;
            PartName.Text = template?.Name.ToUpperInvariant() ?? "EMPTY";
        }
    }

    public override void OnChangeState(GameStateEnum state)
    {
        var canvas = Need(_canvas, "canvas");
        canvas.Enabled = state == GameStateEnum.Shop;
        // Back (Esc) leaves the shop as its close button does.
        Engine.Back.SetRegistered(_close, canvas.Enabled);
        if (!canvas.Enabled)
        {
            return;
        }
        _slot = -1;
        var player = GlobalSettings.PlayerData;
        Need(Money, nameof(Money)).Text = Text(player.Money);
        Need(Gems, nameof(Gems)).Text = Text(player.Gems);
        Need(Balls, nameof(Balls)).Text = Text(player.Balls);
    }

    // Only while the shop shows: its first frame places the button and writes the prices before anything is drawn.
    void IUpdatable.Update()
    {
        var machine = MachineController.Instance;
        // Hidden behind the menu, formatting its prices every frame would only allocate.
        if (_canvas is not { Enabled: true })
        {
            // The canvas wakes it as it is shown (or destroyed: a canvas gone cannot be shown, and it looks again).
            if (_canvas)
            {
                RestUpdates();
            }
            return;
        }
        if (machine == null)
        {
            return;
        }
        var camera = NeedCamera();
        var marker = camera.WorldToScreenPoint(machine.Marker);
        var buySlot = Need(BuySlotButton, nameof(BuySlotButton));
        buySlot.Rect!.ScreenPosition = new Vector2(marker.X, marker.Y);
        if (buySlot.GameObject.ActiveSelf == GlobalSettings.MachineIsFull)
        {
            buySlot.GameObject.SetActive(!GlobalSettings.MachineIsFull);
        }
        int slotPrice = Content().Slots!.GetNext(GlobalSettings.MachineData.Slots).GoldPrice;
        Need(SlotPrice, nameof(SlotPrice)).Text = Text(slotPrice);
        // A purchase the purse cannot pay for does nothing, so its button says so.
        SetInteractable(buySlot, GlobalSettings.PlayerData.Money >= slotPrice);
        Need(Money, nameof(Money)).Text = Text(GlobalSettings.PlayerData.Money);
        Need(Gems, nameof(Gems)).Text = Text(GlobalSettings.PlayerData.Gems);
        int slot = GetSlot();
        if (slot != _slot)
        {
            if (_slot >= 0 && _part != GetPart())
            {
                SetPart(GetPart()); // the slot being left puts its fitted part back
            }
            _slot = slot;
            _part = GetPart();
            UpdateButtons();
        }
        SetInteractable(Need(BuyPartButton, nameof(BuyPartButton)), GlobalSettings.PlayerData.Gems >= GemPrice(_part));
        Ghost(_part != GetPart() && _slot < machine.Slots.Count ? machine.Slots[_slot].Part : null);
    }

    /// <summary>Draws <paramref name="piece"/> see-through as a preview, and the piece drawn so before solid again.</summary>
    private void Ghost(GameObject? piece)
    {
        if (piece == _ghost)
        {
            return;
        }
        foreach (var (renderer, material) in _ghosted)
        {
            if (renderer != null)
            {
                renderer.Material = material;
            }
        }
        _ghosted.Clear();
        _ghost = piece;
        if (piece == null)
        {
            return;
        }
        foreach (var renderer in piece.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.Material is { } material)
            {
                _ghosted.Add((renderer, material));
                var clear = material.Clone();
                clear.Color = material.Color with { W = material.Color.W * PreviewAlpha };
                renderer.Material = clear;
            }
        }
    }

    void ICanvasShownListener.OnCanvasShown() => WakeUpdates();

    protected override void Awake() => _canvas = GetComponent<Canvas>();

    protected override void Start()
    {
        FollowGameState();
        Need(BuySlotButton, nameof(BuySlotButton)).OnClick.AddListener(BuySlot);
        Need(BuyPartButton, nameof(BuyPartButton)).OnClick.AddListener(() =>
        {
            GlobalSettings.BuyPart(_part);
            UpdateButtons();
        });
        Need(UsePartButton, nameof(UsePartButton)).OnClick.AddListener(() =>
        {
            GlobalSettings.UsePart(GetSlot(), _part);
            UpdateButtons();
        });
        Need(LeftButton, nameof(LeftButton)).OnClick.AddListener(PreviousPart);
        Need(RightButton, nameof(RightButton)).OnClick.AddListener(NextPart);
        Need(CloseButton, nameof(CloseButton)).OnClick.AddListener(_close);
    }

    /// <summary>Buys the next slot; the view glides up to it, so it is the slot worked on and the button hangs over it again.</summary>
    private void BuySlot()
    {
        int slots = GlobalSettings.MachineData.Slots;
        GlobalSettings.BuySlot();
        if (GlobalSettings.MachineData.Slots > slots)
        {
            NeedCamera().GetComponent<CameraControllerUI>()?.GlideTo(slots);
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetInteractable(Button button, bool value)
    {
        if (button.Interactable != value)
        {
            button.Interactable = value;
        }
    }

    private static Balance Content() =>
        StartUp.Instance?.Balance ?? throw new InvalidOperationException("The shop needs the content manifests.");

    private static int GemPrice(int part) => Content().Parts!.Parts[part].GemPrice;

    private static MachineController NeedMachine() =>
        MachineController.Instance ?? throw new InvalidOperationException("The shop's slot needs a machine.");

    private static T Need<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"The shop screen has no {field}.");

    private EngineCamera NeedCamera()
    {
        if (_camera == null)
        {
            _camera = Scene.FindWithTag(EngineCamera.MainCameraTag)?.GetComponent<EngineCamera>();
        }
        return _camera ?? throw new InvalidOperationException("The shop needs the main camera.");
    }
}
