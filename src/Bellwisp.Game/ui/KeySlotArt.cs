using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.UI;
using static Bellwisp.Game.Utils.Palette;

namespace Bellwisp.Game.UI;

/// <summary>
/// The key as the screens draw it: a key glyph built from shapes, the row of key slots (a gold ring when
/// empty, a gold disc when filled) and the flying key that lands in a slot. The result and prize screens
/// show the same row.
/// </summary>
public static class KeySlotArt
{
    public static readonly Vector4 Gold = Rgb(0xFFC83D);
    public static readonly Vector4 Ink = Rgb(0x2B2954);
    public static readonly Vector4 Socket = new(0f, 0f, 0f, 0.3f);

    /// <summary>An opaque socket, darker than the <see cref="Ink"/> glyph, for slots drawn over the level.</summary>
    public static readonly Vector4 SolidSocket = Rgb(0x191833);

    /// <summary>Diameter of a slot and of the flying key, in reference pixels.</summary>
    public const float SlotSize = 84f;

    public const float SlotSpacing = 100f;

    /// <summary>A filled slot.</summary>
    public static readonly Sprite Filled = new("KeySlotFilled", SpriteShape.Circle);

    /// <summary>An empty slot: a ring where the disc would be.</summary>
    public static readonly Sprite Empty = Sprite.Ring(7f, "KeySlotEmpty");

    /// <summary>A detached row of <paramref name="slots"/> key slots named <paramref name="name"/>, centred on its rect;
    /// each slot sits on a disc of <paramref name="socketColor"/> (the see-through <see cref="Socket"/> when not given).</summary>
    public static Keys BuildRow(string name, int slots, Vector4? socketColor = null)
    {
        var row = new GameObject(name);
        row.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(slots * SlotSpacing, SlotSpacing));
        var icons = new Image[slots];
        float first = -(slots - 1) * SlotSpacing / 2f;
        for (int i = 0; i < slots; i++)
        {
            var socket = DetachedUi.Image(row, $"KeySlot{i}", new Vector2(first + i * SlotSpacing, 0f), new Vector2(SlotSize + 10f), Sprite.Circle, socketColor ?? Socket);
            var icon = DetachedUi.Image(socket.GameObject, $"KeyIcon{i}", Vector2.Zero, new Vector2(SlotSize), Empty, Gold);
            Glyph(icon.GameObject, SlotSize * 0.72f);
            icons[i] = icon;
        }
        var keys = row.AddComponent<Keys>();
        keys.Enabled = Filled;
        keys.Disabled = Empty;
        keys.Icons = icons;
        // Past the last slot: "+2" when five keys are saved.
        var extra = DetachedUi.Label(row, nameof(Keys.Extra), new Vector2(-first + SlotSpacing, 0f), new Vector2(SlotSpacing * 1.2f, SlotSpacing), "", 56f, Gold);
        extra.Outline = true;
        extra.OutlineColor = Ink;
        extra.ShrinkToFit = true;
        extra.GameObject.SetActive(false);
        keys.Extra = extra;
        return keys;
    }

    /// <summary>The flying key: a filled slot with its glyph, the size of a slot.</summary>
    public static Template FlyingKey() => new("FlyingKey", static () =>
    {
        var key = new GameObject("FlyingKey");
        key.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(SlotSize));
        var disc = key.AddComponent<Image>();
        disc.Sprite = Filled;
        disc.Color = Gold;
        disc.RaycastTarget = false;
        Glyph(key, SlotSize * 0.72f);
        return key;
    });

    /// <summary>A key glyph in <see cref="Ink"/>, <paramref name="size"/> reference pixels long, laid diagonally over <paramref name="parent"/>'s centre.</summary>
    public static GameObject Glyph(GameObject parent, float size)
    {
        // Drawn on a 64-pixel grid and scaled: bow on the left, shaft to the right, two teeth under it.
        var glyph = DetachedUi.Rect(parent, "KeyGlyph", Vector2.Zero, new Vector2(64f));
        glyph.Transform.LocalScale = new Vector3(size / 64f, size / 64f, 1f);
        glyph.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        Part(glyph, "Bow", new Vector2(-18f, 0f), new Vector2(28f), Sprite.Ring(9f, "KeyBow"));
        Part(glyph, "Shaft", new Vector2(11f, 0f), new Vector2(38f, 9f), Sprite.Rect);
        Part(glyph, "Tooth1", new Vector2(20f, -8f), new Vector2(7f, 12f), Sprite.Rect);
        Part(glyph, "Tooth2", new Vector2(28f, -8f), new Vector2(7f, 12f), Sprite.Rect);
        return glyph.GameObject;
    }

    private static void Part(UiRect glyph, string name, Vector2 position, Vector2 size, Sprite sprite)
    {
        DetachedUi.Image(glyph.GameObject, name, position, size, sprite, Ink);
    }
}
