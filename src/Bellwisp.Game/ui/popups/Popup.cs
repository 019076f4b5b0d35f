using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;

namespace Bellwisp.Game.UI;

/// <summary>
/// What the popups share: the popup is open exactly while its own canvas is enabled, it opens on its trigger, and
/// while it is open Esc closes it as the close button does. It does not follow the game state.
/// </summary>
public abstract class Popup : Component
{
    private Canvas? _canvas;
    private Action? _back;

    public Button? CloseButton { get; set; }

    /// <summary>The popup's own canvas; the popup is open exactly while it is enabled.</summary>
    public Canvas? Canvas => _canvas;

    /// <summary>The trigger that opens this popup; any other is not its.</summary>
    protected abstract PopupEnum Trigger { get; }

    /// <summary>The popup as error messages name it ("the settings popup").</summary>
    protected abstract string Description { get; }

    /// <summary>Opens on the popup's trigger; the rest is the popup's own <see cref="Opened"/>.</summary>
    public void OnPopupTrigger(PopupEnum trigger)
    {
        if (trigger != Trigger)
        {
            return;
        }
        Need(_canvas, "canvas").Enabled = true;
        Opened();
        SetBackHandler(true);
    }

    public virtual void ClosePopup()
    {
        Need(_canvas, "canvas").Enabled = false;
        SetBackHandler(false);
    }

    /// <summary>Sets the popup up as it opens, before Esc is taken.</summary>
    protected abstract void Opened();

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        _back = ClosePopup;
    }

    protected override void Start()
    {
        StartUp.PopupTrigger += OnPopupTrigger;
        Need(CloseButton, nameof(CloseButton)).OnClick.AddListener(ClosePopup);
    }

    protected T Need<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"The {Description} has no {field}.");

    private void SetBackHandler(bool registered) => Engine.Back.SetRegistered(_back!, registered);
}
