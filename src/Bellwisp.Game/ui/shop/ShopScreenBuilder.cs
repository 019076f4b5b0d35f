using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.UI;

/// <summary>
/// Lays out the shop on the 1080×1920 reference: the close button and the money, gems and balls pills across
/// the top, and above the banner a part panel with the two arrows, the name and gem price of the part on display,
/// a PREVIEW tab while it is on trial, and in one place the buy button, the use button or an IN USE tag (one at a
/// time). The buy-slot button with the next slot's price floats
/// over the machine's top. Objects are named after the screen's fields, so scripts can reach them
/// (<c>BuySlotButton</c>, <c>BuyPartButton</c>, <c>UsePartButton</c>, <c>LeftButton</c>, …).
/// </summary>
public static class ShopScreenBuilder
{
    /// <summary>Height of the part panel's centre above the screen's bottom edge (the banner is below it).</summary>
    public const float PanelY = 390f;

    private const float TopRowY = -110f;

    /// <summary>Darker and more solid than the balance pills: the machine passes behind the panel.</summary>
    private static readonly Vector4 PanelColor = MenuArt.Backing with { W = 0.88f };
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Builds the screen into the scene (under <paramref name="parent"/> if given) and returns it.
    /// It binds to the game state before its first frame and shows only in the Shop state.</summary>
    public static ShopScreen Build(GameEngine engine, int sortOrder = 0, Transform? parent = null)
        => DetachedUi.Instantiate(engine, parent, (out ShopScreen screen) => BuildTree(sortOrder, out screen));

    private static GameObject BuildTree(int sortOrder, out ShopScreen screen)
    {
        var root = DetachedUi.ScreenRoot(sortOrder, out screen);

        // First, so the panels and the top row draw over it where it passes behind them.
        screen.BuySlotButton = BuildBuySlotButton(root, out var slotPrice);
        screen.SlotPrice = slotPrice;

        var (close, closeFace) = MenuArt.ChunkyButton(root, nameof(ShopScreen.CloseButton), new Vector2(95f, TopRowY), new Vector2(120f), GameScreenBuilder.Cream, TopLeft, 40f);
        MenuArt.Chevron(closeFace, left: true, arm: 48f, thickness: 16f, GameScreenBuilder.Ink);
        screen.CloseButton = close;

        screen.Money = MenuArt.BalancePill(root, "MoneyPill", nameof(ShopScreen.Money), new Vector2(-215f, TopRowY), Top, 280f, MenuArt.Coin).Count;
        screen.Gems = MenuArt.BalancePill(root, "GemsPill", nameof(ShopScreen.Gems), new Vector2(85f, TopRowY), Top, 280f, MenuArt.Gem).Count;
        screen.Balls = MenuArt.BalancePill(root, "BallsPill", nameof(ShopScreen.Balls), new Vector2(350f, TopRowY), Top, 210f, MenuArt.Ball).Count;

        BuildPartPanel(root, screen);
        return root;
    }

    /// <summary>A green pill with a plus, a coin and the price; its centre is the point it is hung on.</summary>
    private static Button BuildBuySlotButton(GameObject root, out Label price)
    {
        // Wide enough for a six-figure price.
        var size = new Vector2(420f, 130f);
        var (button, face) = MenuArt.ChunkyButton(root, nameof(ShopScreen.BuySlotButton), Vector2.Zero, size, MenuArt.Green, DetachedUi.Center, 65f);
        // The plus, in a darker disc at the left end.
        var disc = DetachedUi.Image(face, "Plus", new Vector2(-148f, 0f), new Vector2(96f), Sprite.Circle, MenuArt.Darker(MenuArt.Green, 0.7f));
        DetachedUi.Image(disc.GameObject, "PlusH", Vector2.Zero, new Vector2(54f, 16f), Sprite.RoundedRect(8f), GameScreenBuilder.White);
        DetachedUi.Image(disc.GameObject, "PlusV", Vector2.Zero, new Vector2(16f, 54f), Sprite.RoundedRect(8f), GameScreenBuilder.White);
        MenuArt.Coin(face, "Coin", new Vector2(-65f, 0f), 64f);
        price = MenuArt.Caption(face, nameof(ShopScreen.SlotPrice), new Vector2(85f, 0f), new Vector2(230f, 100f), "0", 60f);
        price.Alignment = TextAlignment.MiddleLeft;
        price.ShrinkToFit = true;
        // A pulse rather than a bob: the shop moves this button every frame, a bob would fight it.
        var pulse = button.GameObject.AddComponent<UiPulse>();
        pulse.Amplitude = 0.04f;
        pulse.PeriodSeconds = 1.4f;
        MenuArt.DimWhenInactive(button, pulse);
        return button;
    }

    private static void BuildPartPanel(GameObject root, ShopScreen screen)
    {
        var panel = DetachedUi.Image(root, "PartPanel", new Vector2(0f, PanelY), new Vector2(1010f, 360f), Sprite.RoundedRect(60f), PanelColor, Bottom).GameObject;

        // A tab on the panel's top edge while the part on the slot is only on trial.
        var tabSize = new Vector2(260f, 70f);
        var tab = DetachedUi.Image(panel, nameof(ShopScreen.PreviewTag), new Vector2(0f, 180f), tabSize, Sprite.RoundedRect(35f), MenuArt.Orange).GameObject;
        MenuArt.Caption(tab, "Caption", Vector2.Zero, tabSize, "PREVIEW", 42f);
        screen.PreviewTag = tab;

        screen.LeftButton = Arrow(panel, nameof(ShopScreen.LeftButton), -395f, left: true);
        screen.RightButton = Arrow(panel, nameof(ShopScreen.RightButton), 395f, left: false);

        var name = MenuArt.Caption(panel, nameof(ShopScreen.PartName), new Vector2(0f, 100f), new Vector2(560f, 80f), "", 60f);
        screen.PartName = name;

        // The gem price of the part on display, over the buy and use buttons.
        var priceTag = DetachedUi.Image(panel, nameof(ShopScreen.PriceTag), new Vector2(0f, 15f), new Vector2(300f, 90f), MenuArt.Pill, new Vector4(0f, 0f, 0f, 0.35f)).GameObject;
        MenuArt.Gem(priceTag, "PriceGem", new Vector2(-90f, 0f), 70f);
        var price = MenuArt.Caption(priceTag, nameof(ShopScreen.PartPrice), new Vector2(40f, 0f), new Vector2(200f, 90f), "0", 58f);
        price.Alignment = TextAlignment.MiddleLeft;
        price.ShrinkToFit = true;
        screen.PartPrice = price;
        screen.PriceTag = priceTag;

        var size = new Vector2(400f, 120f);
        var (buy, buyFace) = MenuArt.ChunkyButton(panel, nameof(ShopScreen.BuyPartButton), new Vector2(0f, -100f), size, MenuArt.Green, radius: 56f);
        MenuArt.Caption(buyFace, "Caption", Vector2.Zero, size, "BUY", 64f);
        MenuArt.DimWhenInactive(buy);
        screen.BuyPartButton = buy;

        var (use, useFace) = MenuArt.ChunkyButton(panel, nameof(ShopScreen.UsePartButton), new Vector2(0f, -100f), size, MenuArt.Blue, radius: 56f);
        MenuArt.Caption(useFace, "Caption", Vector2.Zero, size, "USE", 64f);
        screen.UsePartButton = use;

        // In the buttons' place when the part on display is the one fitted: nothing to do but look.
        var fitted = DetachedUi.Image(panel, nameof(ShopScreen.FittedTag), new Vector2(0f, -100f), size, Sprite.RoundedRect(56f), new Vector4(1f, 1f, 1f, 0.12f)).GameObject;
        MenuArt.Caption(fitted, "Caption", Vector2.Zero, size, "IN USE", 52f);
        screen.FittedTag = fitted;
    }

    private static Button Arrow(GameObject panel, string name, float x, bool left)
    {
        var (button, face) = MenuArt.ChunkyButton(panel, name, new Vector2(x, 0f), new Vector2(170f), GameScreenBuilder.Cream, radius: 85f);
        MenuArt.Chevron(face, left, arm: 60f, thickness: 20f, GameScreenBuilder.Ink);
        return button;
    }
}
