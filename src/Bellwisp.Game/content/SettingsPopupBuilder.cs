using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.Content;

/// <summary>
/// Lays out the settings popup on the 1080×1920 reference: the dimmed backdrop, a card titled "SETTINGS"
/// with the sound and haptics switches as two wide pills, and the close button on its corner. Objects are
/// named after the popup's fields (<c>SoundButton</c>, <c>HapticsButton</c>, <c>CloseButton</c>).
/// </summary>
public static class SettingsPopupBuilder
{
    private static readonly Vector2 CardSize = new(860f, 820f);
    private static readonly Vector2 SwitchSize = new(620f, 170f);

    /// <summary>Builds the popup, closed, into the scene and returns it; it listens for its trigger from its first frame.</summary>
    public static SettingsPopup Build(GameEngine engine, int sortOrder = PopupArt.SortOrder, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        SettingsPopup? popup = null;
        engine.Scene.Instantiate(new Template(nameof(SettingsPopup), () => BuildTree(sortOrder, out popup)), parent);
        return popup!;
    }

    private static GameObject BuildTree(int sortOrder, out SettingsPopup popup)
    {
        var root = PopupArt.Root(nameof(SettingsPopup), sortOrder);
        popup = root.AddComponent<SettingsPopup>();
        PopupArt.Backdrop(root);
        var card = PopupArt.CardPanel(root, CardSize);
        PopupArt.Title(card, "Title", CardSize.Y / 2f - 130f, "SETTINGS");
        // Tints come from the popup when it opens; until then the switches show off.
        popup.SoundButton = PopupArt.PillButton(card, nameof(SettingsPopup.SoundButton), new Vector2(0f, 20f), SwitchSize, "SOUND", SettingsPopup.OffColor);
        popup.HapticsButton = PopupArt.PillButton(card, nameof(SettingsPopup.HapticsButton), new Vector2(0f, -205f), SwitchSize, "HAPTICS", SettingsPopup.OffColor);
        popup.CloseButton = PopupArt.CloseButton(card, CardSize, nameof(SettingsPopup.CloseButton));
        return root;
    }
}
