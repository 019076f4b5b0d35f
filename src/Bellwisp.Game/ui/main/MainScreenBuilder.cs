using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Tweening;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Machine;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.UI;

/// <summary>
/// Lays out the main screen on the 1080×1920 reference: the money, gems and balls pills across the top with
/// the settings gear at the right, and one row of buttons above the banner (shop, play, collect gems with the
/// machine's gem count on it). The middle stays clear, so the machine reads behind it. Objects are named after
/// the screen's fields, so scripts can reach them (<c>PlayButton</c>, <c>CollectGemsButton</c>, …).
/// </summary>
public static class MainScreenBuilder
{
    /// <summary>Height of the bottom button row's centre above the screen's bottom edge (the banner is below it).</summary>
    public const float ButtonRowY = 300f;

    private const float TopRowY = -110f;
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Builds the screen into the scene (under <paramref name="parent"/> if given) and returns it.
    /// It binds to the game state before its first frame and shows only in the Menu state.</summary>
    public static MainScreen Build(GameEngine engine, int sortOrder = 0, Transform? parent = null)
        => DetachedUi.Instantiate(engine, parent, (out MainScreen screen) => BuildTree(sortOrder, out screen));

    private static GameObject BuildTree(int sortOrder, out MainScreen screen)
    {
        var root = DetachedUi.ScreenRoot(sortOrder, out screen);

        screen.Money = MenuArt.BalancePill(root, "MoneyPill", nameof(MainScreen.Money), new Vector2(-365f, TopRowY), Top, 290f, MenuArt.Coin).Count;
        (screen.Gems, var gemsIcon) = MenuArt.BalancePill(root, "GemsPill", nameof(MainScreen.Gems), new Vector2(-55f, TopRowY), Top, 290f, MenuArt.Gem);
        screen.Balls = MenuArt.BalancePill(root, "BallsPill", nameof(MainScreen.Balls), new Vector2(215f, TopRowY), Top, 210f, MenuArt.Ball).Count;

        var (settings, gearFace) = MenuArt.ChunkyButton(root, nameof(MainScreen.SettingsButton), new Vector2(-95f, TopRowY), new Vector2(120f), GameScreenBuilder.Cream, TopRight, 40f);
        MenuArt.Gear(gearFace, 78f, GameScreenBuilder.Ink);
        screen.SettingsButton = settings;

        var (shop, shopFace) = MenuArt.ChunkyButton(root, nameof(MainScreen.ShopButton), new Vector2(-355f, ButtonRowY), new Vector2(300f, 170f), MenuArt.Orange, Bottom);
        MenuArt.Caption(shopFace, "Caption", Vector2.Zero, new Vector2(300f, 170f), "SHOP", 70f);
        screen.ShopButton = shop;

        var (play, playFace) = MenuArt.ChunkyButton(root, nameof(MainScreen.PlayButton), new Vector2(0f, ButtonRowY + 10f), new Vector2(380f, 200f), MenuArt.Green, Bottom, 56f);
        MenuArt.PlayGlyph(playFace, new Vector2(-110f, 0f), 84f, GameScreenBuilder.White);
        MenuArt.Caption(playFace, "Caption", new Vector2(40f, 0f), new Vector2(260f, 200f), "PLAY", 86f);
        var breathe = play.GameObject.AddComponent<UiPulse>();
        breathe.Amplitude = 0.035f;
        breathe.PeriodSeconds = 1.3f;
        screen.PlayButton = play;

        var (collect, collectFace) = MenuArt.ChunkyButton(root, nameof(MainScreen.CollectGemsButton), new Vector2(355f, ButtonRowY), new Vector2(300f, 170f), MenuArt.Purple, Bottom);
        var storeIcon = MenuArt.Gem(collectFace, "MachineGemsIcon", new Vector2(-92f, 30f), 74f).GetComponent<UiRect>()!;
        var machineGems = MenuArt.Caption(collectFace, "MachineGems", new Vector2(36f, 30f), new Vector2(190f, 80f), "0", 60f);
        machineGems.Alignment = TextAlignment.MiddleLeft;
        machineGems.ShrinkToFit = true;
        MenuArt.Caption(collectFace, "Caption", new Vector2(-26f, -40f), new Vector2(200f, 60f), "COLLECT", 40f);
        MenuArt.VideoBadge(collectFace, new Vector2(100f, -40f), 44f);
        MenuArt.DimWhenInactive(collect);
        screen.CollectGemsButton = collect;

        screen.GemStartSound = DetachedUi.Sound(root, nameof(MainScreen.GemStartSound), GemSounds.TakeOff(), 0.35f);
        screen.GemEndSound = DetachedUi.Sound(root, nameof(MainScreen.GemEndSound), GemSounds.Landing(), 0.4f);
        // Last, so the flying gems draw over everything else.
        screen.GemsManager = BuildManager(root, nameof(MainScreen.GemsManager), machineGems, storeIcon, storeIcon, pool: 24, spread: 0f);
        screen.GemsManager2 = BuildManager(root, nameof(MainScreen.GemsManager2), screen.Gems, storeIcon, gemsIcon, pool: 10, spread: 60f);
        return root;
    }

    /// <summary>A gem counter whose sprites fly from <paramref name="from"/> to <paramref name="to"/> over the whole screen.</summary>
    private static CoinsManager BuildManager(GameObject root, string name, Label text, UiRect from, UiRect to, int pool, float spread) =>
        DetachedUi.Counter(root, name, FlyingGem(), from, to, text, pool, new CoinFlight(0.55f, 0.8f, 0.85f, 1.15f, Ease.InOutQuad, spread, 0.08f));

    private static Template FlyingGem() => new("FlyingGem", static () =>
    {
        var holder = new GameObject("FlyingGem");
        holder.AddComponent<UiRect>().Place(DetachedUi.Center, new Vector2(70f));
        MenuArt.Gem(holder, "Gem", Vector2.Zero, 70f);
        return holder;
    });
}
