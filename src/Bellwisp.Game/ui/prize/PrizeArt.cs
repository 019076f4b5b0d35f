using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.UI;
using static Bellwisp.Game.Utils.Palette;

namespace Bellwisp.Game.UI;

/// <summary>
/// The prize screen's art, drawn from shapes: the closed chest, the coin, gem and ball icons (also as the
/// sprites that fly into the counters), the skin badge and the firework.
/// </summary>
public static class PrizeArt
{
    public static readonly Vector4 Night = Rgb(0x2E2563);
    public static readonly Vector4 Dusk = Rgb(0x4A3C9C);
    public static readonly Vector4 CoinGold = Rgb(0xFFC83D);
    public static readonly Vector4 CoinRim = Rgb(0xE39B12);
    public static readonly Vector4 GemBlue = Rgb(0x45D3F2);
    public static readonly Vector4 GemLight = Rgb(0xB5F3FF);
    public static readonly Vector4 BallRed = Rgb(0xFF5A7A);
    public static readonly Vector4 SkinViolet = Rgb(0xB46BFF);
    public static readonly Vector4 Leaf = Rgb(0x5BD16E);
    public static readonly Vector4 Highlight = new(1f, 1f, 1f, 0.55f);

    /// <summary>Wood, lid and trim colours of the chests, in turn.</summary>
    private static readonly (Vector4 Body, Vector4 Lid)[] Woods =
    [
        (Rgb(0x9A5B2E), Rgb(0xB8733D)),
        (Rgb(0x2F7F8C), Rgb(0x3FA1AE)),
        (Rgb(0xA13A4E), Rgb(0xC4516A)),
    ];

    /// <summary>Size of a chest button and of the slot that holds it, in reference pixels.</summary>
    public static readonly Vector2 ChestSize = new(270f, 250f);

    /// <summary>A closed chest as a button named <paramref name="name"/> under <paramref name="slot"/>; its art shakes now and then.</summary>
    public static Button Chest(GameObject slot, string name, int index)
    {
        // The button's own image is an invisible hit area; the shaking art is drawn by children.
        var hit = DetachedUi.Image(slot, name, Vector2.Zero, ChestSize, Sprite.RoundedRect(30f), Vector4.Zero);
        hit.RaycastTarget = true;
        DetachedUi.Image(hit.GameObject, "Shadow", new Vector2(0f, -112f), new Vector2(230f, 40f), Sprite.RoundedRect(20f), new Vector4(0f, 0f, 0f, 0.25f));
        var art = DetachedUi.Rect(hit.GameObject, "Art", Vector2.Zero, ChestSize);
        var (body, lid) = Woods[index % Woods.Length];
        var face = DetachedUi.Image(art.GameObject, "Body", new Vector2(0f, -40f), new Vector2(236f, 140f), Sprite.RoundedRect(22f), body);
        DetachedUi.Image(art.GameObject, "BodyShade", new Vector2(0f, -92f), new Vector2(236f, 36f), Sprite.RoundedRect(18f), new Vector4(0f, 0f, 0f, 0.18f));
        DetachedUi.Image(art.GameObject, "Lid", new Vector2(0f, 58f), new Vector2(252f, 96f), Sprite.RoundedRect(34f), lid);
        DetachedUi.Image(art.GameObject, "LidShine", new Vector2(-20f, 84f), new Vector2(170f, 18f), Sprite.RoundedRect(9f), new Vector4(1f, 1f, 1f, 0.25f));
        DetachedUi.Image(art.GameObject, "Band", new Vector2(0f, 14f), new Vector2(252f, 18f), Sprite.Rect, CoinRim);
        foreach (float x in new[] { -84f, 84f })
        {
            DetachedUi.Image(art.GameObject, x < 0 ? "StrapLeft" : "StrapRight", new Vector2(x, 8f), new Vector2(22f, 196f), Sprite.RoundedRect(6f), CoinGold);
        }
        DetachedUi.Image(art.GameObject, "Lock", new Vector2(0f, 8f), new Vector2(66f, 72f), Sprite.RoundedRect(16f), CoinGold);
        DetachedUi.Image(art.GameObject, "Keyhole", new Vector2(0f, 16f), new Vector2(20f), Sprite.Circle, KeySlotArt.Ink);
        DetachedUi.Image(art.GameObject, "KeyholeSlot", new Vector2(0f, 0f), new Vector2(10f, 24f), Sprite.Rect, KeySlotArt.Ink);
        var shake = art.GameObject.AddComponent<UiShake>();
        shake.Offset = index * 0.55f;
        var button = hit.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = new Vector4(0.85f, 0.85f, 0.85f, 1f);
        button.PressedScale = 0.93f;
        // Without a key a chest cannot be opened: it rests, dimmed.
        var look = hit.GameObject.AddComponent<InactiveLook>();
        look.Button = button;
        look.Dimmed = [.. art.GameObject.GetComponentsInChildren<Image>(includeInactive: true)];
        look.Stopped = [shake];
        return button;
    }

    /// <summary>A gold coin of <paramref name="size"/> pixels.</summary>
    public static Image Coin(GameObject parent, string name, Vector2 position, float size)
    {
        var coin = DetachedUi.Image(parent, name, position, new Vector2(size), Sprite.Circle, CoinRim);
        DetachedUi.Image(coin.GameObject, "Face", Vector2.Zero, new Vector2(size * 0.8f), Sprite.Circle, CoinGold);
        DetachedUi.Image(coin.GameObject, "Mark", Vector2.Zero, new Vector2(size * 0.16f, size * 0.42f), Sprite.RoundedRect(size * 0.06f), CoinRim);
        DetachedUi.Image(coin.GameObject, "Shine", new Vector2(-size * 0.18f, size * 0.18f), new Vector2(size * 0.18f), Sprite.Circle, Highlight);
        return coin;
    }

    /// <summary>A cut gem: a diamond with a lighter facet.</summary>
    public static Image Gem(GameObject parent, string name, Vector2 position, float size)
    {
        var holder = DetachedUi.Image(parent, name, position, new Vector2(size), Sprite.Rect, Vector4.Zero);
        // Plain rects: the drawer turns those, rounded ones stay upright.
        var stone = DetachedUi.Image(holder.GameObject, "Stone", Vector2.Zero, new Vector2(size * 0.68f), Sprite.Rect, GemBlue);
        stone.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        var facet = DetachedUi.Image(holder.GameObject, "Facet", new Vector2(-size * 0.08f, size * 0.1f), new Vector2(size * 0.26f), Sprite.Rect, GemLight);
        facet.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        return holder;
    }

    /// <summary>A ball with a highlight, in <paramref name="color"/>.</summary>
    public static Image Ball(GameObject parent, string name, Vector2 position, float size, Vector4 color)
    {
        var ball = DetachedUi.Image(parent, name, position, new Vector2(size), Sprite.Circle, color);
        DetachedUi.Image(ball.GameObject, "Shine", new Vector2(-size * 0.18f, size * 0.2f), new Vector2(size * 0.26f), Sprite.Circle, Highlight);
        return ball;
    }

    /// <summary>A new ball skin: a striped ball in a ring.</summary>
    public static Image Skin(GameObject parent, string name, Vector2 position, float size)
    {
        var ring = DetachedUi.Image(parent, name, position, new Vector2(size), Sprite.Ring(size * 0.07f), CoinGold);
        var ball = Ball(ring.GameObject, "Ball", Vector2.Zero, size * 0.74f, SkinViolet);
        DetachedUi.Image(ball.GameObject, "Stripe", Vector2.Zero, new Vector2(size * 0.74f, size * 0.14f), Sprite.Rect, Rgb(0xFFE27A));
        return ring;
    }

    public static Template FlyingCoin() => Flying("FlyingCoin", (root, size) => Coin(root, "Icon", Vector2.Zero, size));

    public static Template FlyingGem() => Flying("FlyingGem", (root, size) => Gem(root, "Icon", Vector2.Zero, size));

    public static Template FlyingBall() => Flying("FlyingBall", (root, size) => Ball(root, "Icon", Vector2.Zero, size, BallRed));

    /// <summary>A burst of sparks in the reward colours with a flash ring, and a pop.</summary>
    public static Template Firework() => new("Firework", static () =>
    {
        var root = new GameObject("Firework");
        root.AddComponent<UiRect>().Place(DetachedUi.Center, new Vector2(10f));
        // A thin bright ring: a thick one fades through grey on the purple.
        var flash = DetachedUi.Image(root, "Flash", Vector2.Zero, new Vector2(240f), Sprite.Ring(12f), new Vector4(1f, 0.97f, 0.85f, 1f));
        Vector4[] colors = [CoinGold, GemBlue, BallRed, Leaf, Rgb(0xFFFFFF), SkinViolet];
        const int count = 28;
        var sparks = new Image[count];
        for (int i = 0; i < count; i++)
        {
            float size = i % 3 == 0 ? 40f : 28f;
            var sprite = i % 2 == 0 ? Sprite.Circle : Sprite.Rect;
            sparks[i] = DetachedUi.Image(root, $"Spark{i}", Vector2.Zero, new Vector2(size), sprite, colors[i % colors.Length]);
        }
        var firework = root.AddComponent<UiFirework>();
        firework.Sparks = sparks;
        firework.Flash = flash;
        var pop = root.AddComponent<Bellwisp.Engine.Audio.AudioSource>();
        pop.Clip = PrizeSounds.Pop();
        pop.Volume = 0.6f;
        pop.PlayOnAwake = true;
        return root;
    });

    private static Template Flying(string name, Action<GameObject, float> draw) => new(name, () =>
    {
        var root = new GameObject(name);
        root.AddComponent<UiRect>().Place(DetachedUi.Center, new Vector2(70f));
        draw(root, 70f);
        return root;
    });
}
