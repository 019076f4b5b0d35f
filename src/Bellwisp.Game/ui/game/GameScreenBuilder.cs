using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Tweening;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.UI;
using static Bellwisp.Game.Utils.Palette;

namespace Bellwisp.Game.UI;

/// <summary>
/// Lays out the game screen on the 1080×1920 reference: the back button top left, the total score top centre,
/// the key slots top right, the progress bar between the two level numbers below them, the tap-to-play hint
/// and its caption, and the counter that flies keys into their slots. Objects are named after the screen's
/// fields, so scripts can reach them (<c>BackButton</c>, <c>Score</c>, …).
/// </summary>
public static class GameScreenBuilder
{
    public static readonly Vector4 White = Rgb(0xFFFFFF);
    public static readonly Vector4 Cream = Rgb(0xF6F1E9);
    public static readonly Vector4 Ink = KeySlotArt.Ink;
    public static readonly Vector4 Gold = KeySlotArt.Gold;
    public static readonly Vector4 Panel = new(0f, 0f, 0f, 0.3f);
    public static readonly Vector4 Shadow = new(0f, 0f, 0f, 0.28f);

    /// <summary>Height of the tap-to-play caption's centre above the bottom of the reference screen.</summary>
    public const float HintTextHeight = 240f;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Builds the screen into the scene (under <paramref name="parent"/> if given) and returns it.
    /// It binds to the game state before its first frame and shows only in the Game state.</summary>
    public static GameScreen Build(GameEngine engine, int sortOrder = 0, Transform? parent = null)
        => DetachedUi.Instantiate(engine, parent, (out GameScreen screen) => BuildTree(sortOrder, out screen));

    private static GameObject BuildTree(int sortOrder, out GameScreen screen)
    {
        var root = DetachedUi.ScreenRoot(sortOrder, out screen);

        screen.Hint = BuildHint(root);
        screen.HintText = BuildHintText(root);
        screen.BackButton = BuildBackButton(root);
        screen.Score = DetachedUi.Label(root, nameof(GameScreen.Score), new Vector2(0f, -128f), new Vector2(640f, 150f), "0", 116f, White, Top);
        screen.Score.Outline = true;
        screen.Score.OutlineColor = Ink;
        screen.Score.ShrinkToFit = true;

        // Over the level the slots are solid: a crate passing behind a see-through slot read as part of it.
        var keys = KeySlotArt.BuildRow(nameof(GameScreen.Keys), GlobalSettings.KeysToGetPrize, KeySlotArt.SolidSocket);
        keys.Transform.SetParent(root.Transform, worldPositionStays: false);
        var keysRect = keys.GetComponent<UiRect>()!;
        keysRect.Place(TopRight, keysRect.SizeDelta, new Vector2(-keysRect.SizeDelta.X / 2f - 40f, -122f));
        screen.Keys = keys;

        BuildProgressBar(root, screen);

        screen.KeyStartSound = DetachedUi.Sound(root, nameof(GameScreen.KeyStartSound), KeySounds.TakeOff(), 0.7f);
        screen.KeyEndSound = DetachedUi.Sound(root, nameof(GameScreen.KeyEndSound), KeySounds.Landing(), 0.8f);
        // Last, so the flying keys draw over everything else.
        screen.KeysManager = BuildKeysManager(root, keysRect);
        return root;
    }

    private static Button BuildBackButton(GameObject root)
    {
        var size = new Vector2(140f);
        // The button's own image is an invisible hit area; the face and its shadow are drawn by children.
        var hit = DetachedUi.Image(root, nameof(GameScreen.BackButton), new Vector2(112f, -122f), size, Sprite.RoundedRect(44f), Vector4.Zero, TopLeft);
        hit.RaycastTarget = true;
        DetachedUi.Image(hit.GameObject, "Shadow", new Vector2(0f, -10f), size, Sprite.RoundedRect(44f), Shadow);
        var face = DetachedUi.Image(hit.GameObject, "Face", Vector2.Zero, size, Sprite.RoundedRect(44f), Cream);
        // A chevron pointing left: two bars from a vertex, with round caps.
        var vertex = new Vector2(-20f, 0f);
        const float arm = 56f;
        const float thickness = 18f;
        foreach (float sign in new[] { 1f, -1f })
        {
            var direction = new Vector2(MathF.Sqrt(0.5f), sign * MathF.Sqrt(0.5f));
            var bar = DetachedUi.Image(face.GameObject, sign > 0 ? "ArrowUpper" : "ArrowLower", vertex + direction * (arm / 2f), new Vector2(arm, thickness), Sprite.Rect, Ink);
            bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, sign * 45f);
            DetachedUi.Image(face.GameObject, sign > 0 ? "ArrowUpperCap" : "ArrowLowerCap", vertex + direction * arm, new Vector2(thickness), Sprite.Circle, Ink);
        }
        DetachedUi.Image(face.GameObject, "ArrowTip", vertex, new Vector2(thickness), Sprite.Circle, Ink);
        var button = hit.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = new Vector4(0.85f, 0.85f, 0.85f, 1f);
        button.PressedScale = 0.92f;
        return button;
    }

    private static void BuildProgressBar(GameObject root, GameScreen screen)
    {
        var bar = DetachedUi.Rect(root, "ProgressBar", new Vector2(0f, -300f), new Vector2(880f, 130f), Top).GameObject;
        var track = DetachedUi.Image(bar, "Track", Vector2.Zero, new Vector2(680f, 50f), Sprite.RoundedRect(25f), Panel);
        var fill = DetachedUi.Image(track.GameObject, nameof(GameScreen.Progress), Vector2.Zero, Vector2.Zero, Sprite.RoundedRect(16f), Gold);
        fill.GetComponent<UiRect>()!.Stretch().SizeDelta = new Vector2(-18f, -18f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        screen.Progress = fill;
        screen.CurrentLevel = LevelBadge(bar, nameof(GameScreen.CurrentLevel), -376f, Gold);
        screen.NextLevel = LevelBadge(bar, nameof(GameScreen.NextLevel), 376f, Cream);
    }

    /// <summary>A round badge at one end of the bar with the level number in it.</summary>
    private static Label LevelBadge(GameObject bar, string name, float x, Vector4 face)
    {
        var rim = DetachedUi.Image(bar, name + "Badge", new Vector2(x, 0f), new Vector2(128f), Sprite.Circle, Ink);
        DetachedUi.Image(rim.GameObject, "Face", Vector2.Zero, new Vector2(106f), Sprite.Circle, face);
        // As wide as the face's chord at the digits' height, so a long level number shrinks inside the disc.
        var number = DetachedUi.Label(rim.GameObject, name, new Vector2(0f, 2f), new Vector2(92f, 80f), "1", 54f, Ink);
        number.ShrinkToFit = true;
        return number;
    }

    /// <summary>Two rings over the ball, the outer one breathing.</summary>
    private static UiRect BuildHint(GameObject root)
    {
        var hint = DetachedUi.Rect(root, nameof(GameScreen.Hint), Vector2.Zero, new Vector2(250f));
        var outer = DetachedUi.Image(hint.GameObject, "Pulse", Vector2.Zero, new Vector2(250f), Sprite.Ring(10f), White with { W = 0.8f });
        var pulse = outer.GameObject.AddComponent<UiPulse>();
        pulse.Amplitude = 0.12f;
        pulse.PeriodSeconds = 1.1f;
        DetachedUi.Image(hint.GameObject, "Inner", Vector2.Zero, new Vector2(170f), Sprite.Ring(6f), White with { W = 0.45f });
        return hint;
    }

    private static UiRect BuildHintText(GameObject root)
    {
        // On the ground, under the hint's rings: the level camera starts with the ball about 500 px up the reference screen.
        var pill = DetachedUi.Image(root, nameof(GameScreen.HintText), new Vector2(0f, HintTextHeight), new Vector2(700f, 136f), Sprite.RoundedRect(68f), Panel, Bottom);
        var caption = DetachedUi.Label(pill.GameObject, "Caption", Vector2.Zero, new Vector2(700f, 136f), "TAP TO PLAY", 76f, White);
        caption.Outline = true;
        caption.OutlineColor = Ink;
        var pulse = pill.GameObject.AddComponent<UiPulse>();
        pulse.Amplitude = 0.04f;
        pulse.PeriodSeconds = 1.2f;
        return pill.GetComponent<UiRect>()!;
    }

    private static CoinsManager BuildKeysManager(GameObject root, UiRect keys) =>
        DetachedUi.Counter(
            root, nameof(GameScreen.KeysManager), KeySlotArt.FlyingKey(), null, keys, null, GlobalSettings.KeysToGetPrize,
            new CoinFlight(0.55f, 0.75f, 1f, 1.2f, Ease.InOutQuad, 0f, 0.12f));
}
