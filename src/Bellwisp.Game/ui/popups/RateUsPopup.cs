using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Storage;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Services.Review;

namespace Bellwisp.Game.UI;

/// <summary>
/// Asks for a star rating. Four or five stars hand the player to the store's review flow; one to three show a
/// second page and send nothing. Every close remembers under "RATE_US" that the player was asked, so the menu
/// stops raising the popup.
/// </summary>
public sealed class RateUsPopup : Popup
{
    /// <summary>Holds 1 once the player has been asked.</summary>
    public const string RateUsKey = "RATE_US";

    /// <summary>The fewest stars that go to the store.</summary>
    public const int StoreRating = 4;

    /// <summary>The number of star controls the fill amount counts against.</summary>
    public const int MaxStars = 5;

    private int _currentStar;

    /// <summary>Submits the chosen rating; interactive only once a star is chosen.</summary>
    public Button? RateButton { get; set; }

    /// <summary>The second page's button; closes the popup and sends nothing anywhere.</summary>
    public Button? SendButton { get; set; }

    /// <summary>Its fill amount is the chosen number of stars out of <see cref="MaxStars"/>.</summary>
    public Image? Stars { get; set; }

    /// <summary>The first page: the stars and the rate button.</summary>
    public GameObject? State1 { get; set; }

    /// <summary>The second page, after a rating below <see cref="StoreRating"/>.</summary>
    public GameObject? State2 { get; set; }

    /// <summary>Where a good rating is handed on.</summary>
    public IReviewService? ReviewService { get; set; }

    /// <summary>Where "RATE_US" is kept.</summary>
    public PreferenceStore? Store { get; set; }

    /// <summary>The chosen number of stars, 0 when none.</summary>
    public int CurrentStar => _currentStar;

    protected override PopupEnum Trigger => PopupEnum.RateUs;

    protected override string Description => "rate-us popup";

    /// <summary>Opens on the first page with no star chosen.</summary>
    protected override void Opened()
    {
        _currentStar = 0;
        Need(RateButton, nameof(RateButton)).Interactable = false;
        Need(State1, nameof(State1)).SetActive(true);
        Need(State2, nameof(State2)).SetActive(false);
    }

    /// <summary>The action of the star controls, each passing its own number of stars.</summary>
    public void SetStar(int star)
    {
        _currentStar = star;
        Need(Stars, nameof(Stars)).FillAmount = star / (float)MaxStars;
        Need(RateButton, nameof(RateButton)).Interactable = star > 0;
    }

    public void Rate()
    {
        if (_currentStar < StoreRating)
        {
            // The popup stays open on the second page; "RATE_US" is written when it closes.
            Need(State1, nameof(State1)).SetActive(false);
            Need(State2, nameof(State2)).SetActive(true);
            return;
        }
        var manager = Need(ReviewService, nameof(ReviewService)).CreateManager();
        manager.RequestReviewFlow(result =>
        {
            // A failed request is dropped: by now the popup is closed and the player was asked.
            if (result.Error == ReviewErrorCode.None && result.Info is { } info)
            {
                manager.LaunchReviewFlow(info);
            }
        });
        ClosePopup();
    }

    /// <summary>Closes the popup (Esc too) and remembers, saved at once, that the player was asked.</summary>
    public override void ClosePopup()
    {
        base.ClosePopup();
        var store = Need(Store, nameof(Store));
        store.SetInt(RateUsKey, 1);
        store.Flush();
    }

    protected override void Start()
    {
        base.Start();
        Need(RateButton, nameof(RateButton)).OnClick.AddListener(Rate);
        Need(SendButton, nameof(SendButton)).OnClick.AddListener(ClosePopup);
    }
}
