using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Tweening;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.UI;

/// <summary>
/// Lays out the prize screen on the 1080×1920 reference: the money, gem and ball counters across the top, the
/// title and the key slots under them, a grid of eight chests (three, three, two), and at the bottom the
/// video offer with its skip or the claim button. Objects are named after the screen's fields, so scripts
/// can reach them (<c>prizes0</c> … <c>prizes7</c>, <c>GetKeysButton</c>, <c>Skip</c>, <c>ClaimButton</c>, …).
/// </summary>
public static class PrizeScreenBuilder
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Where the chests stand, from the grid's centre: two rows of three, then two, with room between
    /// the rows for an opened card's glow.</summary>
    private static readonly Vector2[] ChestPlaces =
    [
        new(-330f, 340f), new(0f, 340f), new(330f, 340f),
        new(-330f, 20f), new(0f, 20f), new(330f, 20f),
        new(-165f, -300f), new(165f, -300f),
    ];

    /// <summary>Builds the screen into the scene (under <paramref name="parent"/> if given) and returns it.
    /// It binds to the game state before its first frame and shows only in the Prize state.</summary>
    public static PrizeScreen Build(GameEngine engine, int sortOrder = 0, Transform? parent = null)
        => DetachedUi.Instantiate(engine, parent, (out PrizeScreen screen) => BuildTree(sortOrder, out screen));

    private static GameObject BuildTree(int sortOrder, out PrizeScreen screen)
    {
        var root = DetachedUi.ScreenRoot(sortOrder, out screen);

        var background = DetachedUi.Image(root, "Background", Vector2.Zero, Vector2.Zero, Sprite.Rect, PrizeArt.Night);
        background.GetComponent<UiRect>()!.Stretch();
        DetachedUi.Image(root, "Glow", new Vector2(0f, 60f), new Vector2(1500f), Sprite.Circle, PrizeArt.Dusk with { W = 0.55f });
        DetachedUi.Image(root, "GlowInner", new Vector2(0f, 60f), new Vector2(900f), Sprite.Circle, PrizeArt.Dusk with { W = 0.5f });

        var moneyIcon = Counter(root, nameof(PrizeScreen.Money), -345f, (pill, at) => PrizeArt.Coin(pill, "MoneyIcon", at, 84f), out var money);
        var gemsIcon = Counter(root, nameof(PrizeScreen.Gems), 0f, (pill, at) => PrizeArt.Gem(pill, "GemsIcon", at, 92f), out var gems);
        var ballsIcon = Counter(root, nameof(PrizeScreen.Balls), 345f, (pill, at) => PrizeArt.Ball(pill, "BallsIcon", at, 80f, PrizeArt.BallRed), out var balls);
        screen.Money = money;
        screen.Gems = gems;
        screen.Balls = balls;

        var title = DetachedUi.Label(root, nameof(PrizeScreen.Title), new Vector2(0f, -265f), new Vector2(1000f, 130f), PrizeScreen.OpenTitle, 100f, PrizeArt.CoinGold, Top);
        title.Outline = true;
        title.OutlineColor = KeySlotArt.Ink;
        title.ShrinkToFit = true;
        screen.Title = title;
        var keys = KeySlotArt.BuildRow(nameof(PrizeScreen.Keys), GlobalSettings.KeysToGetPrize);
        keys.Transform.SetParent(root.Transform, worldPositionStays: false);
        var keysRect = keys.GetComponent<UiRect>()!;
        keysRect.Place(Top, keysRect.SizeDelta, new Vector2(0f, -385f));
        screen.Keys = keys;

        var grid = DetachedUi.Rect(root, "Chests", new Vector2(0f, -50f), new Vector2(1000f, 900f));
        var prizes = new Button[ChestPlaces.Length];
        for (int i = 0; i < ChestPlaces.Length; i++)
        {
            // Each chest has a slot of its own: the card of an opened chest appears in its slot.
            var slot = DetachedUi.Rect(grid.GameObject, $"Slot{i}", ChestPlaces[i], PrizeArt.ChestSize);
            prizes[i] = PrizeArt.Chest(slot.GameObject, $"prizes{i}", i);
        }
        screen.Prizes = prizes;

        screen.GetKeysButton = GetKeysButton(root);
        screen.Skip = SkipButton(root);
        screen.ClaimButton = ClaimButton(root);
        screen.FireworkTemplate = PrizeArt.Firework();
        screen.MoneyStartSound = DetachedUi.Sound(root, nameof(PrizeScreen.MoneyStartSound), PrizeSounds.TakeOff(), 0.5f);
        screen.MoneyEndSound = DetachedUi.Sound(root, nameof(PrizeScreen.MoneyEndSound), PrizeSounds.Landing(), 0.6f);

        // Last, so the flying sprites draw over everything else.
        screen.CoinsManager = Manager(root, nameof(PrizeScreen.CoinsManager), PrizeArt.FlyingCoin(), moneyIcon, money);
        screen.GemsManager = Manager(root, nameof(PrizeScreen.GemsManager), PrizeArt.FlyingGem(), gemsIcon, gems);
        screen.BallsManager = Manager(root, nameof(PrizeScreen.BallsManager), PrizeArt.FlyingBall(), ballsIcon, balls);
        return root;
    }

    /// <summary>A pill at the top with an icon and a count; returns the icon, where the sprites land.</summary>
    private static UiRect Counter(GameObject root, string name, float x, Func<GameObject, Vector2, Image> icon, out Label count)
    {
        var pill = DetachedUi.Image(root, name + "Counter", new Vector2(x, -110f), new Vector2(320f, 108f), Sprite.RoundedRect(54f), GameScreenBuilder.Panel, Top);
        var image = icon(pill.GameObject, new Vector2(-104f, 0f));
        count = DetachedUi.Label(pill.GameObject, name, new Vector2(40f, 2f), new Vector2(210f, 90f), "0", 60f, GameScreenBuilder.White);
        count.Outline = true;
        count.OutlineColor = KeySlotArt.Ink;
        count.ShrinkToFit = true;
        return image.GetComponent<UiRect>()!;
    }

    private static Button GetKeysButton(GameObject root)
    {
        var button = FaceButton(root, nameof(PrizeScreen.GetKeysButton), new Vector2(0f, 320f), new Vector2(660f, 160f), PrizeArt.CoinGold, out var face);
        var caption = DetachedUi.Label(face, "Caption", new Vector2(40f, 4f), new Vector2(480f, 120f), "+3 KEYS", 80f, KeySlotArt.Ink);
        caption.Outline = false;
        var badge = DetachedUi.Image(face, "KeyBadge", new Vector2(-220f, 0f), new Vector2(110f), Sprite.Circle, KeySlotArt.Ink with { W = 0.15f });
        KeySlotArt.Glyph(badge.GameObject, 90f);
        var tag = DetachedUi.Image(face, "VideoTag", new Vector2(290f, 70f), new Vector2(120f, 62f), Sprite.RoundedRect(31f), PrizeArt.BallRed);
        DetachedUi.Label(tag.GameObject, "VideoLabel", Vector2.Zero, new Vector2(120f, 62f), "AD", 38f, GameScreenBuilder.White);
        Pulse(button.GameObject, 0.035f, 1.1f);
        return button;
    }

    private static Button SkipButton(GameObject root)
    {
        var button = FaceButton(root, nameof(PrizeScreen.Skip), new Vector2(0f, 150f), new Vector2(440f, 110f), GameScreenBuilder.Panel, out var face, shadow: false);
        DetachedUi.Label(face, "Caption", Vector2.Zero, new Vector2(440f, 110f), "NO, THANKS", 50f, GameScreenBuilder.White with { W = 0.85f });
        return button;
    }

    private static Button ClaimButton(GameObject root)
    {
        var button = FaceButton(root, nameof(PrizeScreen.ClaimButton), new Vector2(0f, 300f), new Vector2(620f, 170f), PrizeArt.Leaf, out var face);
        var caption = DetachedUi.Label(face, "Caption", new Vector2(0f, 4f), new Vector2(600f, 130f), "CLAIM", 92f, GameScreenBuilder.White);
        caption.Outline = true;
        caption.OutlineColor = KeySlotArt.Ink;
        Pulse(button.GameObject, 0.04f, 1f);
        return button;
    }

    /// <summary>A bottom button: an invisible hit area with a shadow and a coloured face; hidden until offered.</summary>
    private static Button FaceButton(GameObject root, string name, Vector2 position, Vector2 size, Vector4 color, out GameObject face, bool shadow = true)
    {
        float radius = size.Y / 2f;
        var hit = DetachedUi.Image(root, name, position, size, Sprite.RoundedRect(radius), Vector4.Zero, Bottom);
        hit.RaycastTarget = true;
        if (shadow)
        {
            DetachedUi.Image(hit.GameObject, "Shadow", new Vector2(0f, -12f), size, Sprite.RoundedRect(radius), GameScreenBuilder.Shadow);
        }
        var faceImage = DetachedUi.Image(hit.GameObject, "Face", Vector2.Zero, size, Sprite.RoundedRect(radius), color);
        face = faceImage.GameObject;
        var button = hit.GameObject.AddComponent<Button>();
        button.TargetGraphic = faceImage;
        button.PressedColor = new Vector4(0.85f, 0.85f, 0.85f, 1f);
        button.PressedScale = 0.94f;
        hit.GameObject.SetActive(false);
        return button;
    }

    private static void Pulse(GameObject target, float amplitude, float period)
    {
        var pulse = target.AddComponent<UiPulse>();
        pulse.Amplitude = amplitude;
        pulse.PeriodSeconds = period;
    }

    private static CoinsManager Manager(GameObject root, string name, Template sprite, UiRect to, Label count) =>
        DetachedUi.Counter(root, name, sprite, null, to, count, 10, new CoinFlight(0.6f, 0.9f, 0.8f, 1.15f, Ease.InOutCubic, 70f, 0.07f));
}
