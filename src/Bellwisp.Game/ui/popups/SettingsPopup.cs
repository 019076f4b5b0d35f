using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;

namespace Bellwisp.Game.UI;

/// <summary>
/// The settings popup over the menu: a sound switch, a haptics switch that is shown off and does nothing, a
/// colour-safe switch, and a close button. A switch is a button whose image is amber when on and grey when off. The popup does not
/// follow the game state; it stays open until closed (close button or Esc).
/// </summary>
public sealed class SettingsPopup : Popup
{
    /// <summary>A switch that is on: (255, 177, 0, 255).</summary>
    public static readonly Vector4 OnColor = new(1f, 177f / 255f, 0f, 1f);

    /// <summary>A switch that is off: (200, 200, 200, 255).</summary>
    public static readonly Vector4 OffColor = new(200f / 255f, 200f / 255f, 200f / 255f, 1f);

    /// <summary>Switches the sound on or off.</summary>
    public Button? SoundButton { get; set; }

    /// <summary>Shown switched off; has no action.</summary>
    public Button? HapticsButton { get; set; }

    /// <summary>Levels only in the colour-blind-safe colour schemes, from the next level on.</summary>
    public Button? ColorSafeButton { get; set; }

    /// <summary>The name of a switch's child label that spells out its setting ("ON" or "OFF"), if it has one.</summary>
    public const string StateLabelName = "State";

    /// <summary>Tints the image on the button's object with the on or the off colour, and spells the setting out
    /// on its state label: the colour alone does not say which way a switch stands.</summary>
    public static void UpdateButton(Button button, bool isEnabled)
    {
        ArgumentNullException.ThrowIfNull(button);
        var image = button.GetComponent<Image>()
            ?? throw new InvalidOperationException($"The switch '{button.Name}' has no image to tint.");
        image.Color = isEnabled ? OnColor : OffColor;
        if (StateLabel(button) is { } state)
        {
            state.Text = isEnabled ? "ON" : "OFF";
        }
    }

    /// <summary>The switch's state label, found among its direct children.</summary>
    public static Label? StateLabel(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var transform = button.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).GameObject;
            if (child.Name == StateLabelName && child.GetComponent<Label>() is { } label)
            {
                return label;
            }
        }
        return null;
    }

    protected override PopupEnum Trigger => PopupEnum.Settings;

    protected override string Description => "settings popup";

    /// <summary>Shows the switches as they stand.</summary>
    protected override void Opened()
    {
        UpdateButton(Need(SoundButton, nameof(SoundButton)), GlobalSettings.GameSettings.Sound);
        UpdateButton(Need(HapticsButton, nameof(HapticsButton)), false);
        UpdateButton(Need(ColorSafeButton, nameof(ColorSafeButton)), StartUp.Instance?.ColorBlindSafe ?? false);
    }

    /// <summary>Turns the sound over, saves it at once, and shows the new setting.</summary>
    public void SwitchSound()
    {
        GlobalSettings.SetSound(!GlobalSettings.GameSettings.Sound);
        UpdateButton(Need(SoundButton, nameof(SoundButton)), GlobalSettings.GameSettings.Sound);
    }

    /// <summary>Turns the colour-safe schemes over, saves the choice at once, and shows it.</summary>
    public void SwitchColorSafe()
    {
        var startUp = StartUp.Instance;
        startUp?.SetColorBlindSafe(!startUp.ColorBlindSafe);
        UpdateButton(Need(ColorSafeButton, nameof(ColorSafeButton)), startUp?.ColorBlindSafe ?? false);
    }

    protected override void Start()
    {
        base.Start();
        Need(SoundButton, nameof(SoundButton)).OnClick.AddListener(SwitchSound);
        Need(ColorSafeButton, nameof(ColorSafeButton)).OnClick.AddListener(SwitchColorSafe);
        // The haptics switch gets no action: it can be pressed, and nothing changes.
    }
}
