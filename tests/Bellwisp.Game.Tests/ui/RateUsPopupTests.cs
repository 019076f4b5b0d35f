/*
 * Drives the rating popup through a PopupScene, using taps, frames and the back handler, and
 * checks which page shows, what reaches the review service and what is saved. xUnit builds a new
 * instance for each test case, so every case starts with a fresh scene whose popup the constructor
 * has just opened. A test that reads the saved key does so last, because FlushedRateUs restarts
 * the store.
 */
using Bellwisp.Game.Core;
using Bellwisp.Game.Services.Review;
using Bellwisp.Game.Tests.Services;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because StartUp and
/// GlobalSettings are static and shared.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RateUsPopupTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the popup has already subscribed when
    /// the constructor raises its trigger.
    /// </summary>
    private readonly PopupScene _s = new();

    public RateUsPopupTests() => StartUp.RaisePopup(PopupEnum.RateUs);

    public void Dispose() => _s.Dispose();

    private RateUsPopup Popup => _s.RateUs;

    /// <summary>
    /// Tests both objects, so a popup showing both pages, or neither, counts as being on no page.
    /// </summary>
    private bool OnFirstPage => Popup.State1!.ActiveSelf && !Popup.State2!.ActiveSelf;

    private bool OnSecondPage => !Popup.State1!.ActiveSelf && Popup.State2!.ActiveSelf;

    /// <summary>"RATE_US" as it is on disk now, -1 when it is not there.</summary>
    private int FlushedRateUs()
    {
        // Drops whatever was written but not flushed, so the value read next is one that would
        // survive a kill.
        _s.Saved.RestartAfterKill();
        return _s.Saved.Store.GetInt(RateUsPopup.RateUsKey, -1);
    }

    [Fact]
    public void It_opens_on_the_first_page_with_no_star_and_the_rate_button_off()
    {
        Assert.True(_s.RateUsOpen);
        Assert.True(OnFirstPage);
        Assert.Equal(0, Popup.CurrentStar);
        Assert.False(Popup.RateButton!.Interactable);
        // Tap returns false for a button that cannot be clicked and sends no input, so the popup
        // must still be open and unwritten below.
        Assert.False(_s.Tap("RateButton"));
        Assert.True(_s.RateUsOpen);
        Assert.Equal(0, _s.Review.Managers);
        Assert.Empty(_s.WrittenKeys);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Four_or_five_stars_go_to_the_store_and_close_fewer_show_the_second_page(int stars, bool toStore)
    {
        Assert.True(_s.Tap("Star" + stars));
        // Each star is a fifth of the fill: 3 stars give 0.6, 5 give 1.
        Assert.Equal(stars / 5f, Popup.Stars!.FillAmount);
        Assert.True(Popup.RateButton!.Interactable);

        Assert.True(_s.Tap("RateButton"));

        Assert.Equal(toStore ? 1 : 0, _s.Review.Managers);
        Assert.Equal(toStore ? 1 : 0, _s.Review.Pending.Count);
        Assert.Equal(!toStore, _s.RateUsOpen);
        Assert.Equal(!toStore, OnSecondPage);
        // The popup closed without waiting for the store's answer; the player counts as asked.
        Assert.Equal(toStore ? ["RATE_US"] : [], _s.WrittenKeys);

        // With one to three stars no request is pending, and the answer must then launch nothing.
        _s.Review.Answer(ReviewErrorCode.None);
        Assert.Equal(toStore ? [FakeReviewService.Info] : [], _s.Review.Launched);
        // After one to three stars the popup is still open on its second page, so the key is not
        // there yet and the -1 fallback comes back.
        Assert.Equal(toStore ? 1 : -1, FlushedRateUs());
    }

    [Fact]
    public void The_second_page_sends_nothing_and_its_button_closes_the_popup()
    {
        Assert.True(_s.Tap("Star3"));
        Assert.True(_s.Tap("RateButton"));
        Assert.False(_s.Tap("RateButton")); // gone with the first page

        Assert.True(_s.Tap("SendButton"));

        Assert.False(_s.RateUsOpen);
        Assert.Equal(0, _s.Review.Managers);
        // Closing from the second page records the player as asked, although no review was
        // requested.
        Assert.Equal(1, FlushedRateUs());
    }

    [Theory]
    [InlineData(ReviewErrorCode.Unavailable)]
    [InlineData(ReviewErrorCode.Network)]
    [InlineData(ReviewErrorCode.Internal)]
    public void A_failed_review_request_is_dropped_silently(ReviewErrorCode error)
    {
        Assert.True(_s.Tap("Star4"));
        Assert.True(_s.Tap("RateButton"));

        _s.Review.Answer(error);
        // Gives the failed request frames in which to resume, so that a log line or an exception
        // from it would show in the checks below.
        _s.RunFrames(2);

        Assert.Empty(_s.Review.Launched);
        Assert.False(_s.RateUsOpen);
        Assert.Empty(_s.Log);
        Assert.Equal(0, _s.Engine.CallbackExceptionCount);
        // The key was written when the popup closed, before the error arrived, so a failed request
        // still counts as asked.
        Assert.Equal(1, FlushedRateUs());
    }

    [Fact]
    public void Only_the_last_star_chosen_counts_and_the_row_lights_that_many()
    {
        var row = Popup.GetComponentInChildren<StarRow>()!;
        Assert.True(_s.Tap("Star5"));
        Assert.Equal(5, row.LitCount);

        Assert.True(_s.Tap("Star2"));
        _s.RunFrames(1);

        Assert.Equal(2, Popup.CurrentStar);
        Assert.Equal(0.4f, Popup.Stars!.FillAmount);
        // A fill of 0.4 over five glyphs lights the first two, and the three lit earlier by Star5
        // must go dark again.
        Assert.Equal([true, true, false, false, false], row.Glyphs.Select(g => g.Color == row.LitColor));
        Assert.True(_s.Tap("RateButton"));
        Assert.True(OnSecondPage); // two stars, not five
        Assert.Equal(0, _s.Review.Managers);
    }

    [Fact]
    public void The_row_rests_while_the_popup_is_closed_and_shows_the_fill_as_it_opens_again()
    {
        var row = Popup.GetComponentInChildren<StarRow>()!;
        Popup.SetStar(1);
        _s.RunFrames(1);
        Popup.ClosePopup();
        _s.RunFrames(1);
        // Called directly because a closed popup takes no taps. It moves the fill from 0.2 to 0.8
        // while the row is at rest.
        Popup.SetStar(4);
        _s.RunFrames(2);

        // Opened outside a frame: nothing of the frame's pass has run since.
        Popup.OnPopupTrigger(PopupEnum.RateUs);

        // Four lit glyphs match the 0.8 fill, so opening itself must refresh the row; one still
        // showing the earlier single star would fail.
        Assert.Equal([true, true, true, true, false], row.Glyphs.Select(g => g.Color == row.LitColor));
    }

    [Fact]
    public void Choosing_no_star_turns_the_rate_button_off_again()
    {
        // Turns the button on first, so that going back to zero has something to undo.
        Popup.SetStar(3);
        Popup.SetStar(0);

        Assert.False(Popup.RateButton!.Interactable);
        Assert.Equal(0f, Popup.Stars!.FillAmount);
    }

    [Theory]
    [InlineData("CloseButton")]
    [InlineData("Esc")]
    public void Closing_without_a_rating_remembers_that_the_player_was_asked(string how)
    {
        _s.RunFrames(1);
        if (how == "Esc")
        {
            // True means a handler took the key, so the popup had registered one while open.
            Assert.True(_s.Engine.Back.TryInvoke());
        }
        else
        {
            Assert.True(_s.Tap(how));
        }

        Assert.False(_s.RateUsOpen);
        // A handler left behind would go on taking Esc after the popup is gone.
        Assert.Equal(0, _s.Engine.Back.HandlerCount);
        Assert.Equal(0, _s.Review.Managers);
        Assert.Equal(1, FlushedRateUs());
    }

    [Fact]
    public void Opening_again_starts_over_on_the_first_page()
    {
        Assert.True(_s.Tap("Star2"));
        Assert.True(_s.Tap("RateButton"));
        Assert.True(OnSecondPage);

        // Raised while the popup is still open on its second page, so the reset cannot depend on
        // closing first.
        StartUp.RaisePopup(PopupEnum.RateUs);

        Assert.True(OnFirstPage);
        Assert.Equal(0, Popup.CurrentStar);
        Assert.False(Popup.RateButton!.Interactable);
        Assert.Equal(1, _s.Engine.Back.HandlerCount); // one Esc handler, however often it opens
    }

    [Fact]
    public void A_settings_trigger_leaves_the_rate_us_popup_as_it_is()
    {
        Assert.True(_s.Tap("Star3"));
        // Moves to the second page, because a popup that wrongly reacted to the settings trigger
        // by reopening would be back on the first.
        Assert.True(_s.Tap("RateButton"));

        StartUp.ShowSettings();

        Assert.True(_s.RateUsOpen);
        Assert.True(OnSecondPage);
    }
}
