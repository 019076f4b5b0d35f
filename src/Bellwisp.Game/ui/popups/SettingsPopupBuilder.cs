using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.UI;

/// <summary>
/// Lays out the settings popup on the 1080×1920 reference: the dimmed backdrop, a card titled "SETTINGS"
/// with the sound and haptics switches as two wide pills (an icon, the caption, and an ON/OFF tag), and the
/// close button on its corner. Objects are
/// named after the popup's fields (<c>SoundButton</c>, <c>HapticsButton</c>, <c>CloseButton</c>).
/// </summary>
public static class SettingsPopupBuilder
{
    private static readonly Vector2 CardSize = new(860f, 1045f);
    private static readonly Vector2 SwitchSize = new(620f, 170f);

    /// <summary>Builds the popup, closed, into the scene and returns it; it listens for its trigger from its first frame.</summary>
    public static SettingsPopup Build(GameEngine engine, int sortOrder = PopupArt.SortOrder, Transform? parent = null)
        => DetachedUi.Instantiate(engine, parent, (out SettingsPopup popup) => BuildTree(sortOrder, out popup));

    private static GameObject BuildTree(int sortOrder, out SettingsPopup popup)
    {
        var root = PopupArt.Root(nameof(SettingsPopup), sortOrder);
        popup = root.AddComponent<SettingsPopup>();
        PopupArt.Backdrop(root);
        var card = PopupArt.CardPanel(root, CardSize);
        PopupArt.Title(card, "Title", CardSize.Y / 2f - 130f, "SETTINGS");
        // Tints come from the popup when it opens; until then the switches show off.
        popup.SoundButton = Switch(card, nameof(SettingsPopup.SoundButton), 132f, "SOUND", NoteIcon);
        popup.HapticsButton = Switch(card, nameof(SettingsPopup.HapticsButton), -93f, "HAPTICS", PhoneIcon);
        popup.ColorSafeButton = Switch(card, nameof(SettingsPopup.ColorSafeButton), -318f, "COLOR-SAFE", EyeIcon, captionSize: 46f);
        popup.CloseButton = PopupArt.CloseButton(card, CardSize, nameof(SettingsPopup.CloseButton));
        return root;
    }

    /// <summary>A switch: its icon on the left, the caption, and a tag on the right that says ON or OFF.</summary>
    private static Button Switch(GameObject card, string name, float y, string caption, Action<GameObject> icon, float captionSize = 56f)
    {
        var button = PopupArt.PillButton(card, name, new Vector2(0f, y), SwitchSize, caption, SettingsPopup.OffColor);
        var face = button.GameObject;
        for (int i = 0; i < face.Transform.ChildCount; i++)
        {
            // The caption sits between the icon and the tag.
            var child = face.Transform.GetChild(i).GameObject;
            if (child.Name == "Caption" && child.GetComponent<UiRect>() is { } rect)
            {
                rect.AnchoredPosition = new Vector2(-24f, rect.AnchoredPosition.Y);
                rect.SizeDelta = new Vector2(300f, rect.SizeDelta.Y);
                child.GetComponent<Label>()!.FontSize = captionSize;
            }
        }
        var holder = DetachedUi.Rect(face, "Icon", new Vector2(-236f, 0f), new Vector2(100f)).GameObject;
        icon(holder);
        DetachedUi.Image(face, "StateTag", new Vector2(214f, 0f), new Vector2(128f, 76f), Sprite.RoundedRect(38f), PopupArt.Ink with { W = 0.14f });
        var state = DetachedUi.Label(face, SettingsPopup.StateLabelName, new Vector2(214f, 2f), new Vector2(128f, 76f), "OFF", 40f, PopupArt.Ink);
        state.Outline = false;
        return button;
    }

    /// <summary>A music note: a round head, a stem and a flag.</summary>
    private static void NoteIcon(GameObject holder)
    {
        DetachedUi.Image(holder, "Head", new Vector2(-12f, -26f), new Vector2(42f, 36f), Sprite.Circle, PopupArt.Ink);
        DetachedUi.Image(holder, "Stem", new Vector2(5f, 8f), new Vector2(10f, 70f), Sprite.Rect, PopupArt.Ink);
        var flag = DetachedUi.Image(holder, "Flag", new Vector2(18f, 32f), new Vector2(30f, 12f), Sprite.Rect, PopupArt.Ink);
        flag.Transform.LocalEulerAngles = new Vector3(0f, 0f, -35f);
    }

    /// <summary>A phone between two short pairs of lines: it buzzes.</summary>
    private static void PhoneIcon(GameObject holder)
    {
        var phone = DetachedUi.Image(holder, "Phone", Vector2.Zero, new Vector2(42f, 72f), Sprite.RoundedRect(10f), PopupArt.Ink);
        DetachedUi.Image(phone.GameObject, "Screen", new Vector2(0f, 3f), new Vector2(30f, 50f), Sprite.RoundedRect(4f), PopupArt.Card);
        foreach (float x in new[] { -34f, -46f, 34f, 46f })
        {
            float height = MathF.Abs(x) > 40f ? 22f : 36f;
            DetachedUi.Image(holder, x < 0 ? $"BuzzLeft{-x}" : $"BuzzRight{x}", new Vector2(x, 0f), new Vector2(6f, height), Sprite.RoundedRect(3f), PopupArt.Ink);
        }
    }

    /// <summary>An eye: colours seen as a player sees them.</summary>
    private static void EyeIcon(GameObject holder)
    {
        DetachedUi.Image(holder, "White", Vector2.Zero, new Vector2(84f, 48f), Sprite.RoundedRect(24f), PopupArt.Ink);
        DetachedUi.Image(holder, "Iris", Vector2.Zero, new Vector2(38f, 38f), Sprite.Circle, PopupArt.Card);
        DetachedUi.Image(holder, "Pupil", Vector2.Zero, new Vector2(16f, 16f), Sprite.Circle, PopupArt.Ink);
    }
}
