using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.UI;
using static Bellwisp.Game.Utils.Palette;

namespace Bellwisp.Game.UI;

/// <summary>
/// Shapes shared by the menu and the shop: the coin, gem and ball icons, the balance pills at the top, the
/// chunky buttons with a drop shadow, the round arrow buttons and the gear. Everything is drawn from the UI's
/// built-in sprites, so nothing is loaded.
/// </summary>
public static class MenuArt
{
    public static readonly Vector4 GemBlue = Rgb(0x4FD8F5);
    public static readonly Vector4 GemDeep = Rgb(0x1E8FC7);
    public static readonly Vector4 Green = Rgb(0x5BCB5A);
    public static readonly Vector4 Blue = Rgb(0x4C8DF6);
    public static readonly Vector4 Orange = Rgb(0xFF9F2E);
    public static readonly Vector4 Purple = Rgb(0x9A6BF2);
    public static readonly Vector4 BallWhite = Rgb(0xF3F3F7);

    /// <summary>Dark translucent backing of a pill or panel, so the machine shows through.</summary>
    public static readonly Vector4 Backing = new(0.09f, 0.08f, 0.2f, 0.55f);

    public static readonly Sprite Pill = Sprite.RoundedRect(48f, "MenuPill");

    private const float ShadowDrop = 12f;

    /// <summary>A gold coin with a rim.</summary>
    public static GameObject Coin(GameObject parent, string name, Vector2 position, float size)
    {
        var coin = DetachedUi.Image(parent, name, position, new Vector2(size), Sprite.Circle, GameScreenBuilder.Gold);
        DetachedUi.Image(coin.GameObject, "Rim", Vector2.Zero, new Vector2(size * 0.66f), Sprite.Ring(size * 0.09f), Rgb(0xE0A11B));
        DetachedUi.Image(coin.GameObject, "Shine", new Vector2(-size * 0.18f, size * 0.18f), new Vector2(size * 0.18f), Sprite.Circle, GameScreenBuilder.White with { W = 0.7f });
        return coin.GameObject;
    }

    /// <summary>A cut gem: a diamond with a lighter table and a glint.</summary>
    public static GameObject Gem(GameObject parent, string name, Vector2 position, float size)
    {
        var root = DetachedUi.Rect(parent, name, position, new Vector2(size)).GameObject;
        Diamond(root, "Body", Vector2.Zero, size * 0.72f, GemDeep);
        Diamond(root, "Table", new Vector2(0f, size * 0.06f), size * 0.46f, GemBlue);
        DetachedUi.Image(root, "Glint", new Vector2(-size * 0.12f, size * 0.16f), new Vector2(size * 0.12f), Sprite.Circle, GameScreenBuilder.White with { W = 0.85f });
        return root;
    }

    /// <summary>A ball with a soft highlight.</summary>
    public static GameObject Ball(GameObject parent, string name, Vector2 position, float size)
    {
        var ball = DetachedUi.Image(parent, name, position, new Vector2(size), Sprite.Circle, BallWhite);
        DetachedUi.Image(ball.GameObject, "Shade", new Vector2(size * 0.07f, -size * 0.07f), new Vector2(size * 0.8f), Sprite.Circle, Rgb(0xC9C9D6));
        DetachedUi.Image(ball.GameObject, "Face", new Vector2(-size * 0.03f, size * 0.03f), new Vector2(size * 0.72f), Sprite.Circle, BallWhite);
        DetachedUi.Image(ball.GameObject, "Shine", new Vector2(-size * 0.17f, size * 0.17f), new Vector2(size * 0.2f), Sprite.Circle, GameScreenBuilder.White);
        return ball.GameObject;
    }

    /// <summary>A balance pill: an icon at its left end and the count beside it.</summary>
    public static (Label Count, UiRect Icon) BalancePill(GameObject parent, string pillName, string labelName, Vector2 position, Vector2 anchor,
        float width, Func<GameObject, string, Vector2, float, GameObject> icon)
    {
        const float height = 104f;
        var pill = DetachedUi.Image(parent, pillName, position, new Vector2(width, height), Pill, Backing, anchor);
        var iconObject = icon(pill.GameObject, pillName + "Icon", new Vector2(-width / 2f + height / 2f, 0f), 88f);
        var label = DetachedUi.Label(pill.GameObject, labelName, new Vector2(height / 2f - 8f, 0f), new Vector2(width - height - 20f, height), "0", 58f, GameScreenBuilder.White);
        label.ShrinkToFit = true; // balances run to ten digits
        return (label, iconObject.GetComponent<UiRect>()!);
    }

    /// <summary>A chunky button: an invisible hit area with a shadow and a coloured face as children, so the
    /// whole thing presses in together. The face carries whatever the caller adds.</summary>
    public static (Button Button, GameObject Face) ChunkyButton(GameObject parent, string name, Vector2 position, Vector2 size,
        Vector4 color, Vector2? anchor = null, float radius = 48f)
    {
        var sprite = Sprite.RoundedRect(radius);
        var hit = DetachedUi.Image(parent, name, position, size, sprite, Vector4.Zero, anchor);
        hit.RaycastTarget = true;
        DetachedUi.Image(hit.GameObject, "Shadow", new Vector2(0f, -ShadowDrop), size, sprite, GameScreenBuilder.Shadow);
        DetachedUi.Image(hit.GameObject, "Edge", new Vector2(0f, -ShadowDrop / 2f), size, sprite, Darker(color, 0.72f));
        var face = DetachedUi.Image(hit.GameObject, "Face", Vector2.Zero, size, sprite, color);
        // A lighter band across the top half catches the light.
        DetachedUi.Image(face.GameObject, "Gloss", new Vector2(0f, size.Y * 0.2f), new Vector2(size.X - radius, size.Y * 0.26f), Sprite.RoundedRect(size.Y * 0.13f), GameScreenBuilder.White with { W = 0.16f });
        var button = hit.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = new Vector4(0.86f, 0.86f, 0.86f, 1f);
        button.PressedScale = 0.93f;
        return (button, face.GameObject);
    }

    /// <summary>Greys every graphic under a built button, and stops <paramref name="stopped"/>, while the button is
    /// not interactable (call it once the button's face carries all its parts).</summary>
    public static InactiveLook DimWhenInactive(Button button, params UiAnimator[] stopped)
    {
        var look = button.GameObject.AddComponent<InactiveLook>();
        look.Button = button;
        // The hit area is invisible: dimming it would change nothing.
        look.Dimmed = [.. button.GameObject.GetComponentsInChildren<Graphic>(includeInactive: true).Where(g => g.GameObject != button.GameObject)];
        look.Stopped = stopped;
        return look;
    }

    /// <summary>A caption on a button face, white with a dark outline.</summary>
    public static Label Caption(GameObject face, string name, Vector2 position, Vector2 size, string text, float fontSize)
    {
        var label = DetachedUi.Label(face, name, position, size, text, fontSize, GameScreenBuilder.White);
        label.Outline = true;
        label.OutlineColor = GameScreenBuilder.Ink;
        return label;
    }

    /// <summary>A chevron of two round-capped bars meeting at a vertex; <paramref name="left"/> points it left.</summary>
    public static void Chevron(GameObject parent, bool left, float arm, float thickness, Vector4 color)
    {
        float dir = left ? 1f : -1f;
        var vertex = new Vector2(-dir * arm * 0.35f, 0f);
        foreach (float sign in new[] { 1f, -1f })
        {
            var direction = new Vector2(dir * MathF.Sqrt(0.5f), sign * MathF.Sqrt(0.5f));
            var bar = DetachedUi.Image(parent, sign > 0 ? "ArrowUpper" : "ArrowLower", vertex + direction * (arm / 2f), new Vector2(arm, thickness), Sprite.Rect, color);
            bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, dir * sign * 45f);
            DetachedUi.Image(parent, sign > 0 ? "ArrowUpperCap" : "ArrowLowerCap", vertex + direction * arm, new Vector2(thickness), Sprite.Circle, color);
        }
        DetachedUi.Image(parent, "ArrowTip", vertex, new Vector2(thickness), Sprite.Circle, color);
    }

    /// <summary>A gear: eight teeth around a ring.</summary>
    public static void Gear(GameObject parent, float size, Vector4 color)
    {
        var gear = DetachedUi.Rect(parent, "Gear", Vector2.Zero, new Vector2(size)).GameObject;
        for (int i = 0; i < 4; i++)
        {
            var tooth = DetachedUi.Image(gear, $"Teeth{i}", Vector2.Zero, new Vector2(size, size * 0.22f), Sprite.Rect, color);
            tooth.Transform.LocalEulerAngles = new Vector3(0f, 0f, i * 45f);
        }
        DetachedUi.Image(gear, "Wheel", Vector2.Zero, new Vector2(size * 0.78f), Sprite.Circle, color);
        DetachedUi.Image(gear, "Hole", Vector2.Zero, new Vector2(size * 0.34f), Sprite.Circle, GameScreenBuilder.Cream);
    }

    /// <summary>A play triangle pointing right, drawn as thin stacked bars (the UI has no triangle sprite).</summary>
    public static void PlayGlyph(GameObject parent, Vector2 position, float size, Vector4 color)
    {
        var glyph = DetachedUi.Rect(parent, "PlayGlyph", position, new Vector2(size)).GameObject;
        const int steps = 28;
        for (int i = 0; i < steps; i++)
        {
            float t = (i + 0.5f) / steps;
            float y = size * (0.5f - t);
            float width = size * (1f - MathF.Abs(0.5f - t) * 2f) * 0.86f;
            DetachedUi.Image(glyph, $"Step{i}", new Vector2(-size * 0.43f + width / 2f, y), new Vector2(width, size / steps + 1f), Sprite.RoundedRect(2f), color);
        }
    }

    /// <summary>A small "watch a video" badge: a rounded screen with a play mark.</summary>
    public static void VideoBadge(GameObject parent, Vector2 position, float size)
    {
        var badge = DetachedUi.Image(parent, "VideoBadge", position, new Vector2(size * 1.3f, size), Sprite.RoundedRect(size * 0.22f), GameScreenBuilder.White);
        PlayGlyph(badge.GameObject, new Vector2(size * 0.05f, 0f), size * 0.55f, Purple);
    }

    public static Vector4 Darker(Vector4 color, float factor) =>
        new(color.X * factor, color.Y * factor, color.Z * factor, color.W);

    private static void Diamond(GameObject parent, string name, Vector2 position, float side, Vector4 color)
    {
        // Plain rects, since the drawer turns those and not rounded ones.
        var d = DetachedUi.Image(parent, name, position, new Vector2(side), Sprite.Rect, color);
        d.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
    }
}
