/*
 * Builds three advertisement screens out of plain shapes and labels, with no image files. Each
 * public method creates a root canvas at the caller's sort order, hangs its pieces under it from
 * back to front, and hands back the root or, for the rewarded screen, the countdown component on
 * that root. Nearly every piece goes through Shape or Text, which place one rectangle by anchor,
 * size and offset; the other helpers add a button, a turn or an outline on top. Click callbacks
 * are attached while building, and the class keeps no reference to what it built, so the caller
 * owns the result.
 */
using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.Services.Ads;

/// <summary>
/// The house advertisements' screens, drawn from shapes and text: an interstitial for the levels, a
/// rewarded video for the gem machine, and the bottom banner. Each is a root canvas of its own above
/// every screen of the game.
/// </summary>
public static class HouseAdLayouts
{
    /// <summary>
    /// Both full-screen advertisements give their close button this name, so it identifies a button
    /// only within one root.
    /// </summary>
    public const string CloseButtonName = "AdCloseButton";
    /// <summary>
    /// Only the interstitial has an object of this name; on the rewarded screen the whole stage is
    /// the promo button.
    /// </summary>
    public const string PromoButtonName = "AdPromoButton";

    /// <summary>
    /// Colours hold red, green, blue and alpha in X, Y, Z and W, each from 0 to 1. The palette is
    /// opaque; see-through variants come from Fade.
    /// </summary>
    public static readonly Vector4 Night = Rgb(0x14, 0x12, 0x2E);
    public static readonly Vector4 Panel = Rgb(0x2B, 0x29, 0x54);
    public static readonly Vector4 PanelLight = Rgb(0x36, 0x34, 0x69);
    public static readonly Vector4 Stage = Rgb(0x1E, 0x1C, 0x40);
    public static readonly Vector4 Gold = Rgb(0xFF, 0xC8, 0x3D);
    public static readonly Vector4 Coral = Rgb(0xFA, 0x73, 0x6B);
    public static readonly Vector4 Teal = Rgb(0x38, 0xC0, 0xB0);
    public static readonly Vector4 Lavender = Rgb(0xA8, 0x8C, 0xED);
    public static readonly Vector4 Rope = Rgb(0xF5, 0xF0, 0xE6);

    /// <summary>
    /// As an anchor this makes offsets count from the middle of the parent, with x to the right and
    /// y upwards.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>The level promo: a ball swinging on its rope into blocks, a close button and a play button.</summary>
    public static GameObject BuildInterstitial(Scene scene, int sortOrder, Action onClose, Action onPromo)
    {
        // Content is placed from the centre of the 900 by 1400 card, so y runs from 700 at its top
        // to -700 at its bottom.
        var root = FullScreen(scene, "HouseInterstitial", sortOrder, out var card);
        var t = card.Transform;
        Title(scene, t, "AdTitle", "BELLWISP", 560f, 124f, Gold);
        Text(scene, t, "AdSubtitle", Center, new Vector2(820f, 70f), new Vector2(0f, 450f), "One finger. One rope.", 46f, Rope);

        // The pieces below are children of the stage and use its centre as origin: they have 390
        // units to each side and 320 up and down.
        var stage = Shape(scene, t, "AdStage", Center, new Vector2(780f, 640f), new Vector2(0f, 60f), Sprite.RoundedRect(40f), Stage).Transform;
        // A trail behind the ball, fading, as it swings up to the hook.
        Shape(scene, stage, "AdTrail3", Center, new Vector2(56f, 56f), new Vector2(-330f, -280f), Sprite.Circle, Fade(Gold, 0.12f));
        // Size and alpha both grow towards the ball: 56 at 0.12, 84 at 0.22, 116 at 0.36, then the
        // solid ball at 150.
        Shape(scene, stage, "AdTrail2", Center, new Vector2(84f, 84f), new Vector2(-275f, -238f), Sprite.Circle, Fade(Gold, 0.22f));
        Shape(scene, stage, "AdTrail1", Center, new Vector2(116f, 116f), new Vector2(-205f, -185f), Sprite.Circle, Fade(Gold, 0.36f));
        // The two ends repeat the centres of the ball and the hook, so moving either of those
        // means changing this line too.
        Segment(scene, stage, "AdRope", Center, new Vector2(-120f, -120f), new Vector2(200f, 230f), 10f, Rope);
        Shape(scene, stage, "AdHook", Center, new Vector2(48f, 48f), new Vector2(200f, 230f), Sprite.Ring(12f), Lavender);
        Shape(scene, stage, "AdBall", Center, new Vector2(150f, 150f), new Vector2(-120f, -120f), Sprite.Circle, Gold);
        Shape(scene, stage, "AdBallShine", Center, new Vector2(40f, 40f), new Vector2(-150f, -88f), Sprite.Circle, Fade(Rope, 0.7f));
        Block(scene, stage, "AdBlock1", new Vector2(250f, -200f), 120f, Coral);
        Block(scene, stage, "AdBlock2", new Vector2(240f, -62f), 110f, Teal);
        Block(scene, stage, "AdBlock3", new Vector2(110f, -236f), 96f, Lavender);
        Chip(scene, stage, "AdChip1", new Vector2(150f, -110f), 30f, 30f, Coral);
        Chip(scene, stage, "AdChip2", new Vector2(330f, 40f), 24f, -20f, Teal);
        Chip(scene, stage, "AdChip3", new Vector2(120f, -40f), 18f, 15f, Lavender);
        Text(scene, stage, "AdMultiplier", Center, new Vector2(300f, 90f), new Vector2(-220f, 220f), "x11.6", 64f, Gold, bold: true);

        Text(scene, t, "AdTagline", Center, new Vector2(820f, 90f), new Vector2(0f, -345f), "Swing higher. Break more.", 52f, Vector4.One, bold: true);
        Pill(scene, t, PromoButtonName, new Vector2(0f, -530f), new Vector2(560f, 150f), "PLAY ON", Gold, Night, onPromo);
        // Parented to the root and not the card, so the button sits in the corner of the screen
        // whatever the card's size.
        CloseButton(scene, root.Transform, onClose);
        return root;
    }

    /// <summary>The gem-machine promo with a countdown ring; <paramref name="onClose"/> is the close button.</summary>
    public static RewardedCountdown BuildRewarded(Scene scene, int sortOrder, Action onClose, Action onPromo)
    {
        var root = FullScreen(scene, "HouseRewarded", sortOrder, out var card);
        var t = card.Transform;
        Title(scene, t, "AdTitle", "GEM MACHINE", 560f, 104f, Teal);
        Text(scene, t, "AdSubtitle", Center, new Vector2(820f, 70f), new Vector2(0f, 450f), "It collects while you're away.", 42f, Rope);

        var stage = Shape(scene, t, "AdStage", Center, new Vector2(780f, 640f), new Vector2(0f, 60f), Sprite.RoundedRect(40f), Stage);
        stage.GameObject.AddComponent<Button>().OnClick.AddListener(onPromo);
        var s = stage.Transform;
        // One colour per gem, read row by row as row * 3 + i: row 1, gem 2 takes index 5, Gold.
        // More rows or gems need more entries, or the index runs past the end.
        Vector4[] gems = [Teal, Coral, Gold, Lavender, Teal, Gold, Coral, Lavender, Teal];
        for (int row = 0; row < 3; row++)
        {
            // Rows land at y 190, 30 and -130; slots 120 high at a step of 160 leave gaps of 40.
            float y = 190f - row * 160f;
            Shape(scene, s, $"AdSlot{row}", Center, new Vector2(600f, 120f), new Vector2(0f, y), Sprite.RoundedRect(30f), PanelLight);
            for (int i = 0; i < 3; i++)
            {
                // Gems stand at x -150, 0 and 150; the odd row is shifted by 40 to -110, 40 and
                // 190, still inside the slot's half width of 300.
                var at = new Vector2(-150f + i * 150f + (row % 2) * 40f, y);
                Chip(scene, s, $"AdGem{row}{i}", at, 54f, 45f, gems[row * 3 + i]);
                Chip(scene, s, $"AdGemShine{row}{i}", at + new Vector2(-6f, 6f), 16f, 45f, Fade(Rope, 0.55f));
            }
        }
        Shape(scene, s, "AdMachineBall", Center, new Vector2(76f, 76f), new Vector2(-335f, 112f), Sprite.Circle, Gold);
        Shape(scene, s, "AdPortal", Center, new Vector2(130f, 130f), new Vector2(0f, -250f), Sprite.Ring(14f), Lavender);

        // Same size and place as the ring created next, so the faint track shows wherever the ring
        // is not filled.
        Shape(scene, t, "AdCountdownTrack", Center, new Vector2(200f, 200f), new Vector2(0f, -370f), Sprite.Ring(18f), Fade(Rope, 0.15f));
        var ring = Shape(scene, t, "AdCountdownRing", Center, new Vector2(200f, 200f), new Vector2(0f, -370f), Sprite.Ring(18f), Teal);
        // The fill runs round the circle from the top. No fill amount is set here; the ring is
        // passed to the countdown component below.
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        var digits = Text(scene, t, "AdCountdown", Center, new Vector2(200f, 200f), new Vector2(0f, -370f), "", 88f, Vector4.One, bold: true);
        var note = Text(scene, t, "AdRewardNote", Center, new Vector2(820f, 80f), new Vector2(0f, -560f), "", 46f, Rope);

        CloseButton(scene, root.Transform, onClose);
        // The references are assigned only after AddComponent has returned, so the component
        // cannot count on them while it is being added.
        var countdown = root.AddComponent<RewardedCountdown>();
        countdown.Digits = digits;
        countdown.Note = note;
        countdown.Ring = ring;
        return countdown;
    }

    /// <summary>A strip along the bottom edge of the screen; it takes the pointer only where it is drawn.</summary>
    public static GameObject BuildBanner(Scene scene, int sortOrder)
    {
        var root = scene.CreateObject("HouseBanner");
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        var strip = scene.CreateObject("AdBanner", root.Transform);
        var rect = strip.AddComponent<UiRect>();
        // The anchors span the full width of the bottom edge, so a width delta of 0 means exactly
        // as wide as the canvas. With the pivot at the bottom, the 170 of height extends upwards.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(0f, 170f);
        strip.AddComponent<Image>().Color = Panel;
        var edge = scene.CreateObject("AdBannerEdge", strip.Transform);
        var edgeRect = edge.AddComponent<UiRect>();
        // Anchored to the strip's top edge with the pivot at its own top, so the 6 unit line lies
        // inside the strip.
        edgeRect.AnchorMin = new Vector2(0f, 1f);
        edgeRect.AnchorMax = Vector2.One;
        edgeRect.Pivot = new Vector2(0.5f, 1f);
        edgeRect.SizeDelta = new Vector2(0f, 6f);
        edge.AddComponent<Image>().Color = Gold;

        var t = strip.Transform;
        // Ball and rope hang on the left edge, the text on the centre and the badge on the right
        // edge, so a wider screen spreads them apart without stretching them.
        var left = new Vector2(0f, 0.5f);
        Segment(scene, t, "AdBannerRope", left, new Vector2(95f, 10f), new Vector2(150f, 62f), 6f, Rope);
        Shape(scene, t, "AdBannerBall", left, new Vector2(84f, 84f), new Vector2(95f, 0f), Sprite.Circle, Gold);
        Text(scene, t, "AdBannerText", Center, new Vector2(760f, 120f), new Vector2(10f, 0f), "Bellwisp \u2022 the gem machine never sleeps", 34f, Vector4.One, bold: true);
        var badge = Shape(scene, t, "AdBannerBadge", new Vector2(1f, 0.5f), new Vector2(84f, 52f), new Vector2(-70f, 0f), Sprite.RoundedRect(12f), Lavender);
        Text(scene, badge.Transform, "AdBannerBadgeText", Center, new Vector2(84f, 52f), Vector2.Zero, "Ad", 32f, Night, bold: true);
        return root;
    }

    /// <summary>A root canvas with a backdrop that takes every touch, the "Ad" badge and the centred card.</summary>
    private static GameObject FullScreen(Scene scene, string name, int sortOrder, out GameObject card)
    {
        var root = scene.CreateObject(name);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        var backdrop = scene.CreateObject("AdBackdrop", root.Transform);
        backdrop.AddComponent<UiRect>().Stretch();
        backdrop.AddComponent<Image>().Color = Fade(Night, 0.97f);
        // Anchored to the top left corner: the centre lies 95 in and 95 down, which leaves 45 free
        // at the side and 65 above.
        var badge = Shape(scene, root.Transform, "AdBadge", new Vector2(0f, 1f), new Vector2(100f, 60f), new Vector2(95f, -95f), Sprite.RoundedRect(14f), Lavender);
        Text(scene, badge.Transform, "AdBadgeText", Center, new Vector2(100f, 60f), Vector2.Zero, "Ad", 36f, Night, bold: true);
        card = Shape(scene, root.Transform, "AdCard", Center, new Vector2(900f, 1400f), Vector2.Zero, Sprite.RoundedRect(60f), Panel).GameObject;
        return root;
    }

    private static void CloseButton(Scene scene, Transform parent, Action onClose)
    {
        // Anchored to the parent's top right corner; a radius of 55 around a centre 95 inwards
        // leaves a margin of 40 on both sides.
        var image = Shape(scene, parent, CloseButtonName, Vector2.One, new Vector2(110f, 110f), new Vector2(-95f, -95f), Sprite.Circle, PanelLight);
        image.GameObject.AddComponent<Button>().OnClick.AddListener(onClose);
        Text(scene, image.Transform, "AdCloseText", Center, new Vector2(110f, 110f), Vector2.Zero, "\u00d7", 72f, Vector4.One, bold: true);
    }

    private static void Title(Scene scene, Transform card, string name, string text, float y, float size, Vector4 color)
    {
        var label = Text(scene, card, name, Center, new Vector2(860f, 150f), new Vector2(0f, y), text, size, color, bold: true);
        label.Outline = true;
        label.OutlineColor = Night;
    }

    private static void Pill(Scene scene, Transform parent, string name, Vector2 position, Vector2 size, string text, Vector4 face, Vector4 ink, Action onClick)
    {
        // A corner radius of half the height makes the ends half circles: 75 for a height of 150.
        // This expects a width no smaller than the height.
        var image = Shape(scene, parent, name, Center, size, position, Sprite.RoundedRect(size.Y / 2f), face);
        image.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        Text(scene, image.Transform, name + "Text", Center, size, Vector2.Zero, text, 64f, ink, bold: true);
    }

    /// <summary>A breakable block: a rounded square.</summary>
    private static void Block(Scene scene, Transform parent, string name, Vector2 position, float size, Vector4 color) =>
        Shape(scene, parent, name, Center, new Vector2(size, size), position, Sprite.RoundedRect(size * 0.18f), color);

    /// <summary>A square turned by <paramref name="degrees"/>: a chip flying off a block, or a gem at 45°.</summary>
    private static void Chip(Scene scene, Transform parent, string name, Vector2 position, float size, float degrees, Vector4 color)
    {
        var image = Shape(scene, parent, name, Center, new Vector2(size, size), position, Sprite.Rect, color);
        image.Transform.LocalEulerAngles = new Vector3(0f, 0f, degrees);
    }

    /// <summary>A bar from <paramref name="from"/> to <paramref name="to"/>, offsets from the anchor point.</summary>
    private static void Segment(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 from, Vector2 to, float thickness, Vector4 color)
    {
        // The bar is a rectangle as long as the distance, centred on the midpoint and then turned.
        // From (-120, -120) to (200, 230) the delta is (320, 350): length about 474, centre (40,
        // 55), angle about 47.6 degrees. Equal ends give length 0 and angle 0.
        var delta = to - from;
        var image = Shape(scene, parent, name, anchor, new Vector2(delta.Length(), thickness), (from + to) / 2f, Sprite.Rect, color);
        // Atan2 copes with a vertical bar, where dividing Y by X would fail, and returns radians,
        // while the transform takes degrees.
        image.Transform.LocalEulerAngles = new Vector3(0f, 0f, MathF.Atan2(delta.Y, delta.X) * 180f / MathF.PI);
        // Decoration only: the pointer passes through the bar to whatever lies beneath it.
        image.RaycastTarget = false;
    }

    /// <summary>
    /// Returns the image so that callers can add what differs, such as a button, a turn or a fill
    /// method.
    /// </summary>
    private static Image Shape(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Sprite sprite, Vector4 color)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<UiRect>().Place(anchor, size, position);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// The label's rectangle is fixed by the caller and not measured from the text, so a longer
    /// text needs a larger size passed in.
    /// </summary>
    private static Label Text(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string text, float fontSize, Vector4 color, bool bold = false)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<UiRect>().Place(anchor, size, position);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = bold;
        return label;
    }

    /// <summary>
    /// Replaces the alpha instead of multiplying it, and works on a copy, so the shared palette
    /// colour stays as it was.
    /// </summary>
    private static Vector4 Fade(Vector4 color, float alpha) => color with { W = alpha };

    /// <summary>
    /// Channels are expected in 0 to 255 and are not clamped: 0xC8 is 200 and gives about 0.784.
    /// The float divisor matters, as integer division would turn every value below 255 into 0.
    /// </summary>
    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
