using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.UI;

/// <summary>
/// The reward card of each reward type: a rounded card in the reward's colour with its icon and one label
/// (the amount, or "NEW SKIN" for a skin), lit from behind. It pops up where the chest stood.
/// </summary>
public static class RewardCards
{
    public static readonly Vector2 CardSize = new(240f, 280f);

    public static readonly Template Gold = Card("GoldCard", PrizeArt.CoinGold, "0", (face, at) => PrizeArt.Coin(face, "Icon", at, 120f));

    public static readonly Template Gem = Card("GemCard", PrizeArt.GemBlue, "0", (face, at) => PrizeArt.Gem(face, "Icon", at, 130f));

    public static readonly Template Ball = Card("BallCard", PrizeArt.BallRed, "+0", (face, at) => PrizeArt.Ball(face, "Icon", at, 116f, PrizeArt.BallRed));

    public static readonly Template Skin = Card("SkinCard", PrizeArt.SkinViolet, "NEW SKIN", (face, at) => PrizeArt.Skin(face, "Icon", at, 130f));

    private static Template Card(string name, Vector4 rim, string text, Action<GameObject, Vector2> icon) => new(name, () =>
    {
        var card = new GameObject(name);
        card.AddComponent<UiRect>().Place(DetachedUi.Center, CardSize);
        Burst(card, rim);
        var body = DetachedUi.Image(card, "Rim", Vector2.Zero, CardSize, Sprite.RoundedRect(38f), rim);
        var face = DetachedUi.Image(body.GameObject, "Face", Vector2.Zero, CardSize - new Vector2(20f), Sprite.RoundedRect(30f), GameScreenBuilder.Cream);
        DetachedUi.Image(face.GameObject, "Glow", new Vector2(0f, 38f), new Vector2(170f), Sprite.Circle, rim with { W = 0.25f });
        icon(face.GameObject, new Vector2(0f, 38f));
        var label = DetachedUi.Label(face.GameObject, "Amount", new Vector2(0f, -86f), new Vector2(210f, 80f), text, text.Length > 5 ? 40f : 64f, KeySlotArt.Ink);
        label.Outline = false;
        label.ShrinkToFit = true;
        card.AddComponent<ChestReward>();
        card.AddComponent<CardPop>();
        return card;
    });

    /// <summary>
    /// The light behind a card: card-shaped layers in the reward's colour, each wider and fainter, that breathe
    /// in and out. They stay within half the gap to the next slot, so no card's light falls on another card.
    /// The glow is the card's first image, centred on the card, so the reward flies from the card's centre.
    /// </summary>
    private static void Burst(GameObject card, Vector4 color)
    {
        var glow = DetachedUi.Image(card, "Halo", Vector2.Zero, CardSize + new Vector2(64f, 36f), Sprite.RoundedRect(56f), color with { W = 0.2f });
        DetachedUi.Image(glow.GameObject, "HaloInner", Vector2.Zero, CardSize + new Vector2(30f, 18f), Sprite.RoundedRect(46f), color with { W = 0.45f });
        var pulse = glow.GameObject.AddComponent<UiPulse>();
        pulse.Amplitude = 0.03f;
        pulse.PeriodSeconds = 1.2f;
    }
}
