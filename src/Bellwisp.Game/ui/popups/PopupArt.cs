using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.UI;

/// <summary>
/// What the popups share on the 1080×1920 reference: a dimmed backdrop that keeps the pointer off the screen
/// below, a rounded card with a shadow, a title, pill buttons and the round close button on the card's corner.
/// </summary>
internal static class PopupArt
{
    /// <summary>Popups draw over every screen and under the advertisements (30000 and up).</summary>
    public const int SortOrder = 20000;

    public static readonly Vector4 Dim = new(0.05f, 0.04f, 0.12f, 0.62f);
    public static readonly Vector4 Card = GameScreenBuilder.Cream;
    public static readonly Vector4 Ink = GameScreenBuilder.Ink;
    public static readonly Vector4 Gold = GameScreenBuilder.Gold;
    public static readonly Vector4 Muted = new(0.45f, 0.43f, 0.55f, 1f);

    private const float CardRadius = 64f;
    private const float ButtonRadius = 64f;

    /// <summary>A detached popup root named <paramref name="name"/>: its canvas starts disabled (closed).</summary>
    public static GameObject Root(string name, int sortOrder)
    {
        var root = new GameObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.Enabled = false;
        return root;
    }

    /// <summary>Covers the whole screen and takes the pointer, so nothing under the popup is pressed.</summary>
    public static Image Backdrop(GameObject root)
    {
        var backdrop = DetachedUi.Image(root, "Backdrop", Vector2.Zero, Vector2.Zero, Sprite.Rect, Dim);
        backdrop.GetComponent<UiRect>()!.Stretch();
        backdrop.RaycastTarget = true;
        return backdrop;
    }

    /// <summary>The card in the middle of the screen, with its shadow; children are laid out on it.</summary>
    public static GameObject CardPanel(GameObject root, Vector2 size)
    {
        DetachedUi.Image(root, "CardShadow", new Vector2(0f, -18f), size, Sprite.RoundedRect(CardRadius), GameScreenBuilder.Shadow);
        var card = DetachedUi.Image(root, "Card", Vector2.Zero, size, Sprite.RoundedRect(CardRadius), Card);
        // The card takes the pointer too, so a press that misses a button lands on it.
        card.RaycastTarget = true;
        return card.GameObject;
    }

    public static Label Title(GameObject parent, string name, float y, string text, float fontSize = 84f)
    {
        var title = DetachedUi.Label(parent, name, new Vector2(0f, y), new Vector2(820f, 120f), text, fontSize, Ink);
        return title;
    }

    public static Label Text(GameObject parent, string name, float y, string text, float fontSize = 46f)
    {
        var label = DetachedUi.Label(parent, name, new Vector2(0f, y), new Vector2(780f, 150f), text, fontSize, Muted);
        label.Bold = false;
        return label;
    }

    /// <summary>The face a disabled pill shows instead of its colour: a plain grey, not a darkened colour.</summary>
    public static readonly Vector4 DisabledFace = new(0.8f, 0.79f, 0.78f, 1f);

    /// <summary>
    /// A pill with a caption. The button's own image is the face (so tinting it tints the switch); the shadow is
    /// a sibling drawn just before it. With <paramref name="greyWhenDisabled"/> a grey face lies under the coloured
    /// one, and the coloured one turns clear while the button is disabled: a darkened amber reads as a muddy
    /// colour, not as a button that cannot be pressed yet.
    /// </summary>
    public static Button PillButton(GameObject parent, string name, Vector2 position, Vector2 size, string caption, Vector4 face,
        bool greyWhenDisabled = false)
    {
        DetachedUi.Image(parent, name + "Shadow", position + new Vector2(0f, -12f), size, Sprite.RoundedRect(ButtonRadius), GameScreenBuilder.Shadow);
        if (greyWhenDisabled)
        {
            DetachedUi.Image(parent, name + "Disabled", position, size, Sprite.RoundedRect(ButtonRadius), DisabledFace);
        }
        var image = DetachedUi.Image(parent, name, position, size, Sprite.RoundedRect(ButtonRadius), face);
        image.RaycastTarget = true;
        DetachedUi.Label(image.GameObject, "Caption", new Vector2(0f, 2f), size, caption, 64f, Ink);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressedColor = new Vector4(0.88f, 0.88f, 0.88f, 1f);
        // Opaque when disabled, so the shadow does not show through the face, unless the grey face is under it.
        button.DisabledColor = greyWhenDisabled ? new Vector4(1f, 1f, 1f, 0f) : new Vector4(0.62f, 0.62f, 0.66f, 1f);
        button.PressedScale = 0.95f;
        return button;
    }

    /// <summary>The round close button over the card's top-right corner, with a cross.</summary>
    public static Button CloseButton(GameObject card, Vector2 cardSize, string name)
    {
        var size = new Vector2(128f);
        var position = new Vector2(cardSize.X / 2f - 44f, cardSize.Y / 2f - 44f);
        DetachedUi.Image(card, name + "Shadow", position + new Vector2(0f, -8f), size, Sprite.Circle, GameScreenBuilder.Shadow);
        var face = DetachedUi.Image(card, name, position, size, Sprite.Circle, Ink);
        face.RaycastTarget = true;
        DetachedUi.Image(face.GameObject, "Rim", Vector2.Zero, size - new Vector2(12f), Sprite.Ring(5f), Card with { W = 0.35f });
        // Two crossed bars with round caps (rotated rects; the ends are discs).
        const float arm = 58f;
        const float thickness = 14f;
        foreach (float angle in new[] { 45f, -45f })
        {
            var bar = DetachedUi.Image(face.GameObject, angle > 0 ? "CrossA" : "CrossB", Vector2.Zero, new Vector2(arm, thickness), Sprite.Rect, Card);
            bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
            var end = new Vector2(MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f)) * (arm / 2f);
            DetachedUi.Image(face.GameObject, bar.Name + "Cap1", end, new Vector2(thickness), Sprite.Circle, Card);
            DetachedUi.Image(face.GameObject, bar.Name + "Cap2", -end, new Vector2(thickness), Sprite.Circle, Card);
        }
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = new Vector4(0.8f, 0.8f, 0.8f, 1f);
        button.PressedScale = 0.9f;
        return button;
    }
}
