using System.Globalization;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.UI;

/// <summary>The row of key-slot icons: the first slots filled, the rest empty; keys beyond the slots are counted
/// by <see cref="Extra"/> ("+2" for five keys in three slots).</summary>
public sealed class Keys : Component
{
    private Image? _current;

    /// <summary>Sprite of a filled slot. (It hides the component's on/off switch, which this widget never uses;
    /// switch it through a <see cref="Component"/> reference if ever needed.)</summary>
    public new Sprite? Enabled { get; set; }

    /// <summary>Sprite of an empty slot.</summary>
    public Sprite? Disabled { get; set; }

    /// <summary>One image per slot, in display order.</summary>
    public Image[] Icons { get; set; } = [];

    /// <summary>Shows the keys the slots cannot hold; hidden while they all fit. Optional.</summary>
    public Label? Extra { get; set; }

    /// <summary>Where a flying key aims: the first empty slot after the last <see cref="Set"/>, else the widget itself.</summary>
    public UiRect Current =>
        (_current != null ? _current.GetComponent<UiRect>() : null)
        ?? GetComponent<UiRect>()
        ?? throw new InvalidOperationException($"The key slots '{Name}' have no UiRect.");

    /// <summary>Shows <paramref name="value"/> filled slots, then the rest empty.</summary>
    public void Set(int value)
    {
        var enabled = Enabled ?? throw new InvalidOperationException("The key slots have no Enabled sprite.");
        var disabled = Disabled ?? throw new InvalidOperationException("The key slots have no Disabled sprite.");
        for (int i = 0; i < Icons.Length; i++)
        {
            Icons[i].Sprite = i < value ? enabled : disabled;
        }
        if (Extra != null)
        {
            int more = value - Icons.Length;
            Extra.GameObject.SetActive(more > 0);
            if (more > 0)
            {
                Extra.Text = "+" + more.ToString(CultureInfo.InvariantCulture);
            }
        }
        _current = null;
        for (int i = 0; i < Icons.Length; i++)
        {
            if (Icons[i].Sprite == disabled)
            {
                _current = Icons[i];
                break;
            }
        }
    }
}
