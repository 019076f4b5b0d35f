using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Storage;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Services.Review;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.UI;

/// <summary>
/// Lays out the rate-us popup on the 1080×1920 reference: the dimmed backdrop and a card with the close button
/// on its corner. The first page (<c>State1</c>) asks for a rating with five star controls <c>Star1</c> to
/// <c>Star5</c> over the rating fill (<c>Stars</c>) and the <c>RateButton</c>; the second page (<c>State2</c>)
/// thanks the player, with the <c>SendButton</c>.
/// </summary>
public static class RateUsPopupBuilder
{
    public static readonly Vector4 StarLit = GameScreenBuilder.Gold;
    public static readonly Vector4 StarUnlit = new(0.78f, 0.75f, 0.71f, 1f);

    private const string StarGlyph = "\u2605";
    private const float StarSpacing = 156f;
    private static readonly Vector2 CardSize = new(900f, 1000f);
    private static readonly Vector2 ButtonSize = new(560f, 160f);

    /// <summary>Builds the popup, closed, into the scene and returns it; it listens for its trigger from its first frame.</summary>
    /// <param name="review">Where a rating of four or five stars is handed on.</param>
    /// <param name="store">Where "RATE_US" is kept.</param>
    public static RateUsPopup Build(GameEngine engine, IReviewService review, PreferenceStore store,
        int sortOrder = PopupArt.SortOrder + 1, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(review);
        ArgumentNullException.ThrowIfNull(store);
        return DetachedUi.Instantiate(engine, parent, (out RateUsPopup popup) =>
        {
            var root = BuildTree(sortOrder, out popup);
            popup.ReviewService = review;
            popup.Store = store;
            return root;
        });
    }

    private static GameObject BuildTree(int sortOrder, out RateUsPopup popup)
    {
        var root = PopupArt.Root(nameof(RateUsPopup), sortOrder);
        var rateUs = root.AddComponent<RateUsPopup>();
        popup = rateUs;
        PopupArt.Backdrop(root);
        var card = PopupArt.CardPanel(root, CardSize);

        var first = DetachedUi.Rect(card, nameof(RateUsPopup.State1), Vector2.Zero, CardSize).GameObject;
        PopupArt.Title(first, "Title", 340f, "ENJOYING BELLWISP?", 72f);
        PopupArt.Text(first, "Text", 225f, "Tap a star to rate the game");
        BuildStars(first, rateUs);
        rateUs.RateButton = PopupArt.PillButton(first, nameof(RateUsPopup.RateButton), new Vector2(0f, -310f), ButtonSize, "RATE", PopupArt.Gold, greyWhenDisabled: true);
        rateUs.RateButton.Interactable = false;
        rateUs.State1 = first;

        var second = DetachedUi.Rect(card, nameof(RateUsPopup.State2), Vector2.Zero, CardSize).GameObject;
        PopupArt.Title(second, "Title", 300f, "THANK YOU!");
        DetachedUi.Label(second, "Badge", new Vector2(0f, 90f), new Vector2(300f, 240f), StarGlyph, 220f, StarLit);
        PopupArt.Text(second, "Text", -100f, "We read every rating\nand keep making Bellwisp better.");
        rateUs.SendButton = PopupArt.PillButton(second, nameof(RateUsPopup.SendButton), new Vector2(0f, -310f), ButtonSize, "OK", PopupArt.Gold);
        second.SetActive(false);
        rateUs.State2 = second;

        rateUs.CloseButton = PopupArt.CloseButton(card, CardSize, nameof(RateUsPopup.CloseButton));
        return root;
    }

    /// <summary>The rating fill behind a row of five star controls, each choosing its own number of stars.</summary>
    private static void BuildStars(GameObject page, RateUsPopup popup)
    {
        float width = RateUsPopup.MaxStars * StarSpacing;
        var row = DetachedUi.Rect(page, "StarRow", new Vector2(0f, 10f), new Vector2(width, 190f)).GameObject;
        var track = DetachedUi.Image(row, "Track", Vector2.Zero, new Vector2(width, 176f), Sprite.RoundedRect(88f), PopupArt.Ink with { W = 0.07f });
        var fill = DetachedUi.Image(track.GameObject, nameof(RateUsPopup.Stars), Vector2.Zero, new Vector2(width, 176f), Sprite.RoundedRect(88f), StarLit with { W = 0.28f });
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        popup.Stars = fill;

        var glyphs = new Label[RateUsPopup.MaxStars];
        float firstX = -(RateUsPopup.MaxStars - 1) * StarSpacing / 2f;
        for (int i = 0; i < RateUsPopup.MaxStars; i++)
        {
            int stars = i + 1;
            string name = "Star" + stars.ToString(CultureInfo.InvariantCulture);
            // An invisible hit area the size of the star; the glyph is drawn by a child.
            var hit = DetachedUi.Image(row, name, new Vector2(firstX + i * StarSpacing, 0f), new Vector2(StarSpacing - 6f, 176f), Sprite.Rect, Vector4.Zero);
            hit.RaycastTarget = true;
            var glyph = DetachedUi.Label(hit.GameObject, "Glyph", new Vector2(0f, 6f), new Vector2(StarSpacing, 176f), StarGlyph, 150f, StarUnlit);
            glyphs[i] = glyph;
            var button = hit.GameObject.AddComponent<Button>();
            button.TargetGraphic = glyph;
            button.PressedScale = 0.85f;
            button.OnClick.AddListener(() => popup.SetStar(stars));
        }
        var view = row.AddComponent<StarRow>();
        view.Fill = fill;
        view.Glyphs = glyphs;
        view.LitColor = StarLit;
        view.UnlitColor = StarUnlit;
    }
}
