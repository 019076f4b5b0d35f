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
/// Lays out the result screen on the 1080×1920 reference over a dimmed level: money and gems top left and
/// right with the key slots between them, the title, the reward in big numbers under a spinning sunburst and a
/// coin, the bar towards the next ball, the glowing x3 button and the plain collect button under it, confetti,
/// and the counter that flies coins from the reward into the money. Objects are named after the screen's
/// fields, so scripts can reach them (<c>Continue</c> triples, <c>Skip</c> takes the plain reward).
/// </summary>
public static class ResultScreenBuilder
{
    public static readonly Vector4 Dim = new(0.06f, 0.05f, 0.16f, 0.78f);
    public static readonly Vector4 Green = new(0.24f, 0.82f, 0.4f, 1f);
    public static readonly Vector4 GreenShade = new(0.1f, 0.52f, 0.24f, 1f);
    public static readonly Vector4 Glow = new(0.6f, 1f, 0.5f, 0.42f);

    /// <summary>One bar of the sunburst; the bars stack up to a warm light near the coin.</summary>
    public static readonly Vector4 RayLight = new(1f, 0.84f, 0.36f, 0.1f);

    /// <summary>Coin sprites in the counter's pool: one per digit of the largest payout.</summary>
    public const int CoinPool = 10;

    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    private static readonly Vector4[] ConfettiColors =
    [
        new(1f, 0.78f, 0.24f, 1f),
        new(1f, 0.36f, 0.42f, 1f),
        new(0.33f, 0.8f, 1f, 1f),
        new(0.5f, 0.92f, 0.42f, 1f),
        new(0.78f, 0.5f, 1f, 1f),
        new(1f, 1f, 1f, 1f),
    ];

    /// <summary>Builds the screen into the scene (under <paramref name="parent"/> if given) and returns it.
    /// It binds to the game state before its first frame and shows only in the Result state.</summary>
    public static ResultScreen Build(GameEngine engine, int sortOrder = 10, Transform? parent = null)
        => DetachedUi.Instantiate(engine, parent, (out ResultScreen screen) => BuildTree(sortOrder, out screen));

    private static GameObject BuildTree(int sortOrder, out ResultScreen screen)
    {
        var root = DetachedUi.ScreenRoot(sortOrder, out screen);
        var backdrop = DetachedUi.Image(root, "Backdrop", Vector2.Zero, Vector2.Zero, Sprite.Rect, Dim);
        backdrop.GetComponent<UiRect>()!.Stretch().SizeDelta = new Vector2(0f, 400f); // past the edges of tall windows
        // Over the dimmed level but under everything that is read or pressed: the reward and the buttons
        // stay legible while the pieces fall past them.
        screen.Confetty = BuildConfetti(root);

        var moneyIcon = BuildPurses(root, screen);
        var keys = KeySlotArt.BuildRow(nameof(ResultScreen.Keys), GlobalSettings.KeysToGetPrize);
        keys.Transform.SetParent(root.Transform, worldPositionStays: false);
        var keysRect = keys.GetComponent<UiRect>()!;
        keysRect.Place(Top, keysRect.SizeDelta, new Vector2(0f, -250f));
        screen.Keys = keys;

        var title = DetachedUi.Label(root, "Title", new Vector2(0f, -400f), new Vector2(1000f, 130f), "LEVEL COMPLETE!", 96f, GameScreenBuilder.White, Top);
        title.Outline = true;
        title.OutlineColor = GameScreenBuilder.Ink;

        BuildReward(root, screen);
        BuildProgress(root, screen);
        screen.Continue = BuildTripleButton(root);
        screen.Skip = BuildSkipButton(root);

        screen.JingleSound = DetachedUi.Sound(root, nameof(ResultScreen.JingleSound), ResultSounds.Jingle(), 0.8f);
        screen.MoneyStartSound = DetachedUi.Sound(root, nameof(ResultScreen.MoneyStartSound), ResultSounds.CoinTakeOff(), 0.6f);
        screen.MoneyEndSound = DetachedUi.Sound(root, nameof(ResultScreen.MoneyEndSound), ResultSounds.CoinLanding(), 0.7f);
        screen.ButtonSound = DetachedUi.Sound(root, nameof(ResultScreen.ButtonSound), ResultSounds.Button(), 0.8f);
        // Last, so the flying coins draw over everything else.
        screen.CoinsManager = BuildCoinsManager(root, screen, moneyIcon);
        return root;
    }

    /// <summary>Money top left, gems top right, each a dark pill with its icon; returns the coin icon, where coins land.</summary>
    private static UiRect BuildPurses(GameObject root, ResultScreen screen)
    {
        var size = new Vector2(360f, 112f);
        var moneyPill = DetachedUi.Image(root, "MoneyPanel", new Vector2(40f + size.X / 2f, -110f), size, Sprite.RoundedRect(56f), GameScreenBuilder.Panel, TopLeft);
        var coin = CoinArt.Coin(moneyPill.GameObject, "MoneyIcon", new Vector2(-size.X / 2f + 58f, 0f), 96f);
        screen.Money = PurseLabel(moneyPill.GameObject, nameof(ResultScreen.Money), size);

        var gemsPill = DetachedUi.Image(root, "GemsPanel", new Vector2(-40f - size.X / 2f, -110f), size, Sprite.RoundedRect(56f), GameScreenBuilder.Panel, TopRight);
        CoinArt.GemIcon(gemsPill.GameObject, "GemsIcon", new Vector2(-size.X / 2f + 58f, 0f), 100f);
        screen.Gems = PurseLabel(gemsPill.GameObject, nameof(ResultScreen.Gems), size);
        return coin;
    }

    private static Label PurseLabel(GameObject pill, string name, Vector2 pillSize)
    {
        var label = DetachedUi.Label(pill, name, new Vector2(50f, 0f), new Vector2(pillSize.X - 130f, pillSize.Y), "0", 62f, GameScreenBuilder.White);
        label.Alignment = TextAlignment.MiddleLeft;
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>The reward: a slow sunburst and a soft glow behind a bobbing coin, the number under it.</summary>
    private static void BuildReward(GameObject root, ResultScreen screen)
    {
        var group = DetachedUi.Rect(root, "RewardGroup", new Vector2(0f, 200f), new Vector2(900f, 700f)).GameObject;
        var rays = DetachedUi.Rect(group, "Rays", new Vector2(0f, 140f), new Vector2(900f));
        const int rayCount = 12;
        // Each ray is three stacked bars, shorter ones on top: the light is strongest at the coin and thins out
        // in steps towards the ends (faint alone, a single bar reads grey on the dim).
        float[] lengths = [820f, 600f, 400f];
        for (int layer = 0; layer < lengths.Length; layer++)
        {
            for (int i = 0; i < rayCount; i++)
            {
                // Plain rects: the drawer turns rects, not rounded ones.
                var ray = DetachedUi.Image(rays.GameObject, $"Ray{layer}_{i}", Vector2.Zero, new Vector2(lengths[layer], 74f - 8f * layer), Sprite.Rect, RayLight);
                ray.Transform.LocalEulerAngles = new Vector3(0f, 0f, i * 180f / rayCount);
            }
        }
        rays.GameObject.AddComponent<UiSpin>().DegreesPerSecond = 14f;
        var halo = DetachedUi.Image(group, "Halo", new Vector2(0f, 140f), new Vector2(400f), Sprite.Circle, GameScreenBuilder.Gold with { W = 0.22f });
        var haloPulse = halo.GameObject.AddComponent<UiPulse>();
        haloPulse.Amplitude = 0.08f;
        haloPulse.PeriodSeconds = 1.6f;

        var coin = CoinArt.Coin(group, "RewardCoin", new Vector2(0f, 140f), 220f);
        var bob = coin.GameObject.AddComponent<UiBob>();
        bob.Amplitude = 14f;
        bob.PeriodSeconds = 1.8f;
        Punch(coin.GameObject, 1.25f);

        var caption = DetachedUi.Label(group, "RewardCaption", new Vector2(0f, -45f), new Vector2(700f, 80f), "REWARD", 58f, GameScreenBuilder.Cream);
        caption.Color = GameScreenBuilder.Cream with { W = 0.85f };
        var reward = DetachedUi.Label(group, nameof(ResultScreen.Reward), new Vector2(0f, -190f), new Vector2(900f, 230f), "+ 0", 200f, GameScreenBuilder.Gold);
        reward.Outline = true;
        reward.OutlineColor = GameScreenBuilder.Ink;
        reward.ShrinkToFit = true;
        Punch(reward.GameObject, 1.3f);
        screen.Reward = reward;
    }

    /// <summary>A quick swell and back, tagged so the screen rewinds it on opening and plays it as the coins fly.</summary>
    private static void Punch(GameObject target, float scale)
    {
        var punch = target.AddComponent<TweenAnimation>();
        punch.Id = ResultScreen.RewardTweenId;
        punch.Target = TweenTarget.LocalScale;
        punch.EndValue = new Vector3(scale, scale, 1f);
        punch.Duration = 0.16f;
        punch.Ease = Ease.OutQuad;
        punch.Loops = 2;
        punch.LoopType = LoopType.Yoyo;
        punch.AutoPlay = false;
    }

    /// <summary>The bar towards the next ball skin, with the percentage on it and the next ball at its end.</summary>
    private static void BuildProgress(GameObject root, ResultScreen screen)
    {
        var bar = DetachedUi.Rect(root, "SkinProgress", new Vector2(0f, -210f), new Vector2(860f, 170f)).GameObject;
        var caption = DetachedUi.Label(bar, "SkinCaption", new Vector2(-50f, 58f), new Vector2(700f, 60f), "NEW BALL", 44f, GameScreenBuilder.Cream);
        caption.Alignment = TextAlignment.MiddleLeft;
        var track = DetachedUi.Image(bar, "Track", new Vector2(-50f, -20f), new Vector2(700f, 72f), Sprite.RoundedRect(36f), GameScreenBuilder.Panel);
        var fill = DetachedUi.Image(track.GameObject, nameof(ResultScreen.Fill), Vector2.Zero, Vector2.Zero, Sprite.RoundedRect(26f), GameScreenBuilder.Gold);
        fill.GetComponent<UiRect>()!.Stretch().SizeDelta = new Vector2(-18f, -18f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        screen.Fill = fill;
        var percent = DetachedUi.Label(track.GameObject, nameof(ResultScreen.Progress), Vector2.Zero, new Vector2(700f, 72f), "0%", 46f, GameScreenBuilder.White);
        percent.Outline = true;
        percent.OutlineColor = GameScreenBuilder.Ink;
        screen.Progress = percent;
        // The next ball: a ball in a ring at the bar's end.
        var socket = DetachedUi.Image(bar, "NextBall", new Vector2(370f, -20f), new Vector2(130f), Sprite.Circle, GameScreenBuilder.Ink);
        screen.NextBall = DetachedUi.Image(socket.GameObject, "Ball", Vector2.Zero, new Vector2(96f), Sprite.Circle, ResultScreen.UnknownSkinColor);
        DetachedUi.Image(socket.GameObject, "Shine", new Vector2(-20f, 20f), new Vector2(26f), Sprite.Circle, GameScreenBuilder.White with { W = 0.8f });
    }

    /// <summary>The x3 button: green, with a breathing green glow around it and a small video badge.</summary>
    private static Button BuildTripleButton(GameObject root)
    {
        var size = new Vector2(780f, 210f);
        var position = new Vector2(0f, -440f);
        // Two soft layers of light around the button, breathing out of step.
        var outer = DetachedUi.Image(root, "ContinueGlow", position, size + new Vector2(120f, 120f), Sprite.RoundedRect(165f), Glow with { W = 0.18f });
        var outerPulse = outer.GameObject.AddComponent<UiPulse>();
        outerPulse.Amplitude = 0.08f;
        outerPulse.PeriodSeconds = 0.9f;
        var inner = DetachedUi.Image(root, "ContinueGlowInner", position, size + new Vector2(50f, 50f), Sprite.RoundedRect(130f), Glow);
        var innerPulse = inner.GameObject.AddComponent<UiPulse>();
        innerPulse.Amplitude = 0.04f;
        innerPulse.PeriodSeconds = 0.9f;

        var hit = DetachedUi.Image(root, nameof(ResultScreen.Continue), position, size, Sprite.RoundedRect(105f), Vector4.Zero);
        hit.RaycastTarget = true;
        var shade = DetachedUi.Image(hit.GameObject, "Shade", new Vector2(0f, -14f), size, Sprite.RoundedRect(105f), GreenShade);
        var face = DetachedUi.Image(hit.GameObject, "Face", Vector2.Zero, size, Sprite.RoundedRect(105f), Green);
        var gloss = DetachedUi.Image(face.GameObject, "Gloss", new Vector2(0f, 50f), new Vector2(size.X - 70f, 70f), Sprite.RoundedRect(35f), GameScreenBuilder.White with { W = 0.22f });
        // A video badge: a rounded screen with a play mark made of a rotated square, half hidden.
        var badge = DetachedUi.Image(face.GameObject, "VideoBadge", new Vector2(-250f, 0f), new Vector2(118f, 88f), Sprite.RoundedRect(22f), GameScreenBuilder.White);
        var play = DetachedUi.Image(badge.GameObject, "Play", new Vector2(-10f, 0f), new Vector2(40f), Sprite.Rect, Green);
        play.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        var cut = DetachedUi.Image(badge.GameObject, "PlayCut", new Vector2(-32f, 0f), new Vector2(36f, 64f), Sprite.Rect, GameScreenBuilder.White);
        var text = DetachedUi.Label(face.GameObject, "ContinueText", new Vector2(60f, 0f), new Vector2(520f, 160f), "CLAIM x3", 100f, GameScreenBuilder.White);
        text.Outline = true;
        text.OutlineColor = GreenShade;
        var pulse = hit.GameObject.AddComponent<UiPulse>();
        pulse.Amplitude = 0.035f;
        pulse.PeriodSeconds = 0.9f;
        var button = hit.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = new Vector4(0.85f, 0.85f, 0.85f, 1f);
        button.PressedScale = 0.94f;
        // While the reward is being paid the button does nothing: it stops breathing and glowing and greys out.
        var look = hit.GameObject.AddComponent<InactiveLook>();
        look.Button = button;
        look.Dimmed = [shade, face, gloss, badge, play, cut, text];
        look.Hidden = [outer.GameObject, inner.GameObject];
        look.Stopped = [pulse];
        return button;
    }

    private static Button BuildSkipButton(GameObject root)
    {
        var size = new Vector2(520f, 124f);
        var face = DetachedUi.Image(root, nameof(ResultScreen.Skip), new Vector2(0f, -680f), size, Sprite.RoundedRect(62f), GameScreenBuilder.Panel);
        face.RaycastTarget = true;
        var text = DetachedUi.Label(face.GameObject, "SkipText", Vector2.Zero, size, "COLLECT", 62f, GameScreenBuilder.Cream);
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = new Vector4(0.8f, 0.8f, 0.8f, 1f);
        button.PressedScale = 0.94f;
        var look = face.GameObject.AddComponent<InactiveLook>();
        look.Button = button;
        look.Dimmed = [face, text];
        return button;
    }

    private static GameObject BuildConfetti(GameObject root)
    {
        var area = DetachedUi.Rect(root, nameof(ResultScreen.Confetty), Vector2.Zero, Vector2.Zero);
        area.Stretch();
        const int pieces = 110;
        for (int i = 0; i < pieces; i++)
        {
            // Mostly paper strips, some squares, a few round dots.
            var size = (i % 5) switch
            {
                0 => new Vector2(26f),
                1 => new Vector2(30f, 30f),
                _ => new Vector2(20f, 40f),
            };
            var sprite = i % 5 == 0 ? Sprite.Circle : Sprite.Rect; // rects turn as they fall
            DetachedUi.Image(area.GameObject, $"Piece{i}", Vector2.Zero, size, sprite, ConfettiColors[i % ConfettiColors.Length]);
        }
        var confetti = area.GameObject.AddComponent<Confetti>();
        confetti.Colors = ConfettiColors;
        area.GameObject.SetActive(false); // active exactly while the screen shows
        return area.GameObject;
    }

    private static CoinsManager BuildCoinsManager(GameObject root, ResultScreen screen, UiRect moneyIcon) =>
        DetachedUi.Counter(
            root, nameof(ResultScreen.CoinsManager), CoinArt.FlyingCoin(), screen.Reward!.GetComponent<UiRect>(), moneyIcon,
            screen.Money, CoinPool, new CoinFlight(0.6f, 0.85f, 0.9f, 1.3f, Ease.InBack, 140f, 0.09f));
}
