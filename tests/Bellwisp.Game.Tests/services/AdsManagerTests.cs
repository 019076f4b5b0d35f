/*
 * Checks how AdsManager turns the advertising SDK's notifications into exactly one result per
 * request. A test initialises the static manager with a fake SDK, marks kinds of advertisement as
 * loaded, asks for one and then plays the SDK's part through Notify. Results are read in three
 * places: the callback, the SDK's list of shows and the trace, whose advertising lines read kind,
 * placement, outcome. Init has to come before any request and leaves the manager in new-player
 * mode, so most tests start with InitRegularPlayer. Time passes only when a test runs frames of
 * its own engine.
 */
using Bellwisp.Engine.Core;
using Bellwisp.Game.Services;
using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Tests.Services;

/// <summary>
/// AdsManager is static, so this class must not run beside others that use the game's statics.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class AdsManagerTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly GameEngine _engine = new() { ThrowOnCallbackException = true };
    private readonly RecordingTrace _trace = new();
    /// <summary>
    /// Granted is the value that Init has to pass on and that must stay out of the trace.
    /// </summary>
    private readonly FakeAdsSdk _sdk = new(AdConsent.Granted);
    private readonly List<bool> _rewards = new();
    private int _interstitialCalls;

    /// <summary>
    /// xUnit makes a new instance for each test, which renews the fields but not the static
    /// manager. It is reset here as well as in Dispose, so a test does not depend on what ran
    /// before it.
    /// </summary>
    public AdsManagerTests()
    {
        AdsManager.ResetForTests();
        _engine.Trace = _trace;
    }

    public void Dispose() => AdsManager.ResetForTests();

    [Fact]
    public void Init_hands_the_sdk_the_key_every_kind_and_the_consent_managers_value_then_listens_to_it()
    {
        AdsManager.Init(_engine, _sdk, AdsApplicationKey.Development);

        var (key, types, consent) = Assert.Single(_sdk.Initialized);
        Assert.Equal(AdsApplicationKey.Development, key);
        Assert.Equal(AdType.Interstitial | AdType.RewardedVideo | AdType.BottomBanner, types);
        Assert.Equal(AdConsent.Granted, consent);
        // Init also registers one listener for each of the two full-screen kinds; the tests send
        // their notifications to these.
        Assert.IsType<Interstitial>(_sdk.Interstitial);
        Assert.IsType<Rewarded>(_sdk.Rewarded);
        // A second Init is an error even with the same arguments; only ResetForTests makes another
        // one possible.
        Assert.Throws<InvalidOperationException>(() => AdsManager.Init(_engine, _sdk, AdsApplicationKey.Development));
    }

    /// <summary>
    /// Before Init a request throws and does not end as unavailable, so a missing Init cannot pass
    /// for an advertisement that has not loaded.
    /// </summary>
    [Fact]
    public void Requests_before_init_are_a_wiring_error()
    {
        Assert.Throws<InvalidOperationException>(() => AdsManager.ShowRewarded(AdPlacement.Keys, _rewards.Add));
        Assert.Throws<InvalidOperationException>(() => AdsManager.ShowInterstitial(AdPlacement.Result, null));
        Assert.Throws<InvalidOperationException>(() => AdsManager.ShowBanner(AdPlacement.Banner));
    }

    /// <summary>
    /// A key that Init accepts, as in the next test, has 48 hexadecimal digits. The last row has
    /// the right length and fails only for its g.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("00000000000000000000000000000000000000000000000")] // 47
    [InlineData("0000000000000000000000000000000000000000000000000")] // 49
    [InlineData("0123456789abcdefABCDEF0123456789abcdef0123456789z")]
    [InlineData("0123456789abcdefABCDEF0123456789abcdef012345678g")]
    public void A_malformed_key_is_refused_without_being_quoted(string? key)
    {
        var e = Assert.Throws<ArgumentException>(() => AdsManager.Init(_engine, _sdk, key!));

        // The key is checked before anything else happens: the SDK is not called and the manager
        // still counts as not initialised.
        Assert.Empty(_sdk.Initialized);
        Assert.False(AdsManager.IsInitialized);
        // A null or empty key has no text that the message could quote.
        if (!string.IsNullOrEmpty(key))
        {
            Assert.DoesNotContain(key, e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_key_and_the_consent_value_never_reach_the_trace()
    {
        const string key = "9f2c4e6a8b0d1f3e5a7c9b1d3f5e7a9c0b2d4f6e8a1c3e5b";
        AdsManager.Init(_engine, _sdk, key);
        AdsManager.SetNewPlayerMode(false);
        _sdk.SetLoaded(AdType.Interstitial);
        _sdk.SetLoaded(AdType.RewardedVideo);
        AdsManager.ShowInterstitial(AdPlacement.Result, null);
        _sdk.Notify(_sdk.Interstitial!, "closed");
        AdsManager.ShowRewarded(AdPlacement.Keys, null);
        _sdk.Notify(_sdk.Rewarded!, "closed watched");
        AdsManager.ShowBanner(AdPlacement.Banner);

        // Makes sure that all three requests were traced; without any lines the search below would
        // pass for nothing.
        Assert.Equal(3, _trace.Ads.Count());
        // Looks through the fields of all trace lines, not just the advertising ones.
        var values = _trace.Lines.SelectMany(l => l.Fields.Values).ToList();
        // The key is searched for without regard to case, so a copy in capitals would be found
        // too.
        Assert.DoesNotContain(values, v => v is not null && (v.Contains(key, StringComparison.OrdinalIgnoreCase) || v.Contains(nameof(AdConsent.Granted), StringComparison.Ordinal)));
    }

    /// <summary>Notifications the SDK sends after it was asked to show, and how the request ends.</summary>
    public static TheoryData<string[], bool[], string> RewardedSequences => new()
    {
        { ["loaded", "shown", "clicked", "finished", "closed watched"], [true], "watched" },
        { ["shown", "closed early"], [false], "closed" },
        { ["show failed"], [false], "failed" },
        { ["failed to load"], [false], "failed" },
        { ["shown", "finished", "closed watched", "closed watched"], [true], "watched" },
        { ["shown", "closed early", "closed watched"], [false], "closed" },
        { ["show failed", "closed watched", "failed to load"], [false], "failed" },
        // The finished notification alone does not reward: only the closed flag does.
        { ["shown", "finished", "expired", "closed early"], [false], "closed" },
    };

    /// <summary>
    /// The first closing notification decides and later ones are ignored. For shown, closed early,
    /// closed watched the callback gets false once, and the trace says closed although a watched
    /// one follows.
    /// </summary>
    [Theory]
    [MemberData(nameof(RewardedSequences))]
    public void A_shown_rewarded_video_ends_in_one_callback_on_its_first_closing_notification(string[] notifications, bool[] expected, string outcome)
    {
        InitRegularPlayer();
        _sdk.SetLoaded(AdType.RewardedVideo);

        AdsManager.ShowRewarded(AdPlacement.ResultX3, _rewards.Add);
        // Asking for a video must not answer by itself; the result waits for the SDK.
        Assert.Empty(_rewards);
        foreach (string notification in notifications)
        {
            _sdk.Notify(_sdk.Rewarded!, notification);
        }

        Assert.Equal([(AdType.RewardedVideo, AdPlacement.ResultX3)], _sdk.Shows);
        Assert.Equal(expected, _rewards);
        Assert.Equal([$"rewarded result_x3 {outcome}"], _trace.Ads);
    }

    /// <summary>
    /// An interstitial earns nothing, so its callback has no argument and runs after a failure too;
    /// only the trace tells the outcomes apart. In the last row expired is passed over, failed to
    /// load ends the request as failed, and the closed after it comes too late.
    /// </summary>
    public static TheoryData<string[], string> InterstitialSequences => new()
    {
        { ["loaded", "shown", "clicked", "closed"], "shown" },
        { ["show failed"], "failed" },
        { ["failed to load"], "failed" },
        { ["shown", "closed", "closed"], "shown" },
        { ["closed", "show failed", "failed to load"], "shown" },
        { ["shown", "expired", "failed to load", "closed"], "failed" },
    };

    [Theory]
    [MemberData(nameof(InterstitialSequences))]
    public void A_shown_interstitial_ends_in_one_callback_on_its_first_closing_notification(string[] notifications, string outcome)
    {
        InitRegularPlayer();
        _sdk.SetLoaded(AdType.Interstitial);

        AdsManager.ShowInterstitial(AdPlacement.Result, () => _interstitialCalls++);
        Assert.Equal(0, _interstitialCalls);
        foreach (string notification in notifications)
        {
            _sdk.Notify(_sdk.Interstitial!, notification);
        }

        Assert.Equal([(AdType.Interstitial, AdPlacement.Result)], _sdk.Shows);
        Assert.Equal(1, _interstitialCalls);
        Assert.Equal([$"interstitial result {outcome}"], _trace.Ads);
    }

    /// <summary>
    /// Neither expired nor a second loaded ends a request that is already showing, and finished
    /// does not reward by itself. xUnit gathers the five strings of a row into the params array.
    /// </summary>
    [Theory]
    [InlineData("shown", "clicked", "expired", "loaded", "finished")]
    [InlineData("loaded", "shown", "clicked", "expired", "loaded")]
    public void Notifications_that_do_not_end_a_request_leave_it_pending(params string[] notifications)
    {
        InitRegularPlayer();
        _sdk.SetLoaded(AdType.RewardedVideo);
        _sdk.SetLoaded(AdType.Interstitial);
        AdsManager.ShowRewarded(AdPlacement.MachineGems, _rewards.Add);
        // The two kinds are pending side by side: a request of one kind does not end a request of
        // the other.
        AdsManager.ShowInterstitial(AdPlacement.Result, () => _interstitialCalls++);

        foreach (string notification in notifications)
        {
            _sdk.Notify(_sdk.Rewarded!, notification);
            // Only the rewarded listener is sent finished; the interstitial sequences above do not
            // have it either.
            if (notification != "finished")
            {
                _sdk.Notify(_sdk.Interstitial!, notification);
            }
        }

        Assert.Empty(_rewards);
        Assert.Equal(0, _interstitialCalls);
        Assert.Empty(_trace.Ads);
    }

    [Fact]
    public void Nothing_loaded_ends_each_request_inside_the_call()
    {
        InitRegularPlayer();

        AdsManager.ShowRewarded(AdPlacement.Keys, _rewards.Add);
        // Checked before the next request and without running a frame, which shows that the
        // callback ran inside the call.
        Assert.Equal([false], _rewards);
        AdsManager.ShowInterstitial(AdPlacement.Result, () => _interstitialCalls++);
        Assert.Equal(1, _interstitialCalls);

        Assert.Empty(_sdk.Shows);
        Assert.Equal(["rewarded keys unavailable", "interstitial result unavailable"], _trace.Ads);
    }

    [Fact]
    public void A_new_player_gets_the_interstitial_callback_at_once_and_no_banner_but_rewarded_videos_work()
    {
        // SetNewPlayerMode is not called, so this is the mode that Init leaves behind.
        AdsManager.Init(_engine, _sdk, AdsApplicationKey.Development);
        _sdk.SetLoaded(AdType.Interstitial);
        _sdk.SetLoaded(AdType.RewardedVideo);
        _sdk.SetLoaded(AdType.BottomBanner);

        // The interstitial is loaded and still not shown. The callback runs at once so that a
        // caller waiting for it can go on.
        AdsManager.ShowInterstitial(AdPlacement.Result, () => _interstitialCalls++);
        Assert.Equal(1, _interstitialCalls);
        AdsManager.ShowBanner(AdPlacement.Banner);
        AdsManager.ShowRewarded(AdPlacement.MachineGems, _rewards.Add);
        _sdk.Notify(_sdk.Rewarded!, "closed watched");

        // Only the rewarded video reached the SDK; the interstitial and the banner were turned
        // away before that.
        Assert.Equal([(AdType.RewardedVideo, AdPlacement.MachineGems)], _sdk.Shows);
        Assert.Equal([true], _rewards);
        Assert.Equal(["interstitial result unavailable", "banner banner unavailable", "rewarded machine_gems watched"], _trace.Ads);

        // A player who reaches the threshold gets interstitials from then on.
        AdsManager.SetNewPlayerMode(false);
        AdsManager.ShowInterstitial(AdPlacement.Result, () => _interstitialCalls++);
        Assert.Equal((AdType.Interstitial, AdPlacement.Result), _sdk.Shows[^1]);
        // Still 1: the new request is showing and has not been closed, so its callback has yet to
        // run.
        Assert.Equal(1, _interstitialCalls);
    }

    [Fact]
    public void The_banner_is_shown_once_over_many_menu_entries_and_never_for_a_new_player()
    {
        AdsManager.Init(_engine, _sdk, AdsApplicationKey.Development);
        // Each refused request leaves its own unavailable line, hence two of them in the trace
        // below.
        AdsManager.ShowBanner(AdPlacement.Banner);
        AdsManager.ShowBanner(AdPlacement.Banner);
        Assert.Empty(_sdk.Shows);

        // Only the first round reaches the SDK and is traced. The other three find the banner up
        // and do nothing, not even in the trace. The banner was never marked as loaded, so its
        // request does not depend on that.
        for (int entry = 0; entry < 4; entry++)
        {
            AdsManager.SetNewPlayerMode(false);
            AdsManager.ShowBanner(AdPlacement.Banner);
        }
        // Back to new-player mode (a reset level, say): the banner is already up and stays.
        AdsManager.SetNewPlayerMode(true);
        // With the banner up, this request adds no unavailable line, although new-player mode is
        // on again.
        AdsManager.ShowBanner(AdPlacement.Banner);

        Assert.Equal([(AdType.BottomBanner, AdPlacement.Banner)], _sdk.Shows);
        Assert.Equal(["banner banner unavailable", "banner banner unavailable", "banner banner shown"], _trace.Ads);
    }

    /// <summary>
    /// Goes through five endings without a callback: two with nothing loaded, a video closed early,
    /// an interstitial that fails to show, and one refused in new-player mode. Each must leave its
    /// line in the trace, in that order.
    /// </summary>
    [Fact]
    public void Callbacks_of_none_are_allowed_and_the_outcome_is_still_traced()
    {
        InitRegularPlayer();
        AdsManager.ShowRewarded(AdPlacement.Keys, null);
        AdsManager.ShowInterstitial(AdPlacement.Result, null);
        _sdk.SetLoaded(AdType.RewardedVideo);
        _sdk.SetLoaded(AdType.Interstitial);
        AdsManager.ShowRewarded(AdPlacement.Keys, null);
        _sdk.Notify(_sdk.Rewarded!, "closed early");
        AdsManager.ShowInterstitial(AdPlacement.Result, null);
        _sdk.Notify(_sdk.Interstitial!, "show failed");
        AdsManager.SetNewPlayerMode(true);
        AdsManager.ShowInterstitial(AdPlacement.Result, null);

        Assert.Equal(
            ["rewarded keys unavailable", "interstitial result unavailable", "rewarded keys closed", "interstitial result failed", "interstitial result unavailable"],
            _trace.Ads);
    }

    /// <summary>
    /// The SDK may answer before its Show returns. The request therefore has to be pending before
    /// Show is called, or the answer would find nothing to end.
    /// </summary>
    [Theory]
    [InlineData("show failed")]
    [InlineData("closed")]
    [InlineData("throws")]
    public void An_sdk_that_answers_or_throws_inside_show_ends_the_request_inside_the_call_once(string answer)
    {
        InitRegularPlayer();
        _sdk.SetLoaded(AdType.RewardedVideo);
        _sdk.SetLoaded(AdType.Interstitial);
        _sdk.OnShow = type =>
        {
            if (answer == "throws")
            {
                // An exception from the SDK must not reach the caller; the request ends as if
                // showing had failed.
                throw new InvalidOperationException("network down");
            }
            if (type == AdType.RewardedVideo)
            {
                // The rewarded listener needs to hear whether the video was watched, so a plain
                // closed becomes closed watched and earns the reward.
                _sdk.Notify(_sdk.Rewarded!, answer == "closed" ? "closed watched" : answer);
            }
            else
            {
                _sdk.Notify(_sdk.Interstitial!, answer);
            }
        };

        AdsManager.ShowRewarded(AdPlacement.ResultX3, _rewards.Add);
        AdsManager.ShowInterstitial(AdPlacement.Result, () => _interstitialCalls++);

        // True only in the closed row; a failed show and an exception both give false.
        Assert.Equal([answer == "closed"], _rewards);
        Assert.Equal(1, _interstitialCalls);
        // A request left pending would be ended a second time later, by a late notification or by
        // the time bound.
        Assert.False(_sdk.Rewarded is Rewarded { IsPending: true });
        Assert.False(_sdk.Interstitial is Interstitial { IsPending: true });
    }

    [Fact]
    public void A_closing_notification_that_never_comes_ends_the_request_as_failed_after_the_bound()
    {
        InitRegularPlayer();
        _sdk.SetLoaded(AdType.RewardedVideo);
        _sdk.SetLoaded(AdType.Interstitial);
        AdsManager.ShowRewarded(AdPlacement.ResultX3, _rewards.Add);
        AdsManager.ShowInterstitial(AdPlacement.Result, () => _interstitialCalls++);
        // Shown does not stop the bound: it runs until a closing notification arrives.
        _sdk.Notify(_sdk.Rewarded!, "shown");
        _sdk.Notify(_sdk.Interstitial!, "shown");

        // Stops half a second before the bound, and the next run ends half a second after it, so
        // the requests must end within that one second.
        RunSeconds(AdsManager.MaxShowSeconds - 0.5);
        Assert.Empty(_rewards);
        Assert.Equal(0, _interstitialCalls);

        RunSeconds(1.0);
        Assert.Equal([false], _rewards);
        Assert.Equal(1, _interstitialCalls);
        Assert.Equal(["rewarded result_x3 failed", "interstitial result failed"], _trace.Ads);

        // The SDK wakes up at last: the requests are over.
        _sdk.Notify(_sdk.Rewarded!, "closed watched");
        _sdk.Notify(_sdk.Interstitial!, "closed");
        Assert.Equal([false], _rewards);
        Assert.Equal(1, _interstitialCalls);
    }

    [Fact]
    public void A_request_that_ends_in_time_is_not_ended_again_by_the_bound()
    {
        InitRegularPlayer();
        _sdk.SetLoaded(AdType.RewardedVideo);
        AdsManager.ShowRewarded(AdPlacement.Keys, _rewards.Add);
        RunSeconds(5.0);
        _sdk.Notify(_sdk.Rewarded!, "closed watched");
        // A second request that the SDK answers in time, started before the first one's bound ran out.
        AdsManager.ShowRewarded(AdPlacement.Keys, _rewards.Add);
        _sdk.Notify(_sdk.Rewarded!, "shown");
        // The second request began at 5 s, so this brings the time to MaxShowSeconds - 5, still
        // ahead of the first request's bound.
        RunSeconds(AdsManager.MaxShowSeconds - 10.0);
        _sdk.Notify(_sdk.Rewarded!, "closed early");

        // Runs on past the bounds. One left over from either request would add a further false and
        // a failed line.
        RunSeconds(AdsManager.MaxShowSeconds);

        Assert.Equal([true, false], _rewards);
        Assert.Equal(["rewarded keys watched", "rewarded keys closed"], _trace.Ads);
    }

    /// <summary>
    /// Notifications sent on the main thread are handled at once, as the other tests rely on; those
    /// from another thread have to wait for a frame.
    /// </summary>
    [Fact]
    public void A_notification_from_another_thread_is_handled_on_the_main_thread_in_the_next_frame()
    {
        InitRegularPlayer();
        _sdk.SetLoaded(AdType.RewardedVideo);
        // The test's own thread runs the frames, so it is the engine's main thread here.
        int mainThread = Environment.CurrentManagedThreadId;
        var callbackThreads = new List<int>();
        AdsManager.ShowRewarded(AdPlacement.MachineGems, watched =>
        {
            callbackThreads.Add(Environment.CurrentManagedThreadId);
            _rewards.Add(watched);
        });

        var worker = new Thread(() =>
        {
            _sdk.Notify(_sdk.Rewarded!, "closed watched");
            // The second one is waiting as well before the first is handled, and must still not
            // cause a second callback.
            _sdk.Notify(_sdk.Rewarded!, "closed watched");
        });
        worker.Start();
        // After Join both notifications have certainly been sent, so the empty list shows that
        // they wait and not that they are late.
        worker.Join();
        Assert.Empty(_rewards);

        _engine.RunFrame(Frame);

        Assert.Equal([true], _rewards);
        Assert.Equal([mainThread], callbackThreads);
        Assert.Equal(["rewarded machine_gems watched"], _trace.Ads);
    }

    /// <summary>
    /// One listener serves all rewarded requests, and a notification does not say which request it
    /// belongs to. The old request is therefore ended with false before the new one starts;
    /// otherwise closed watched could reward the wrong one.
    /// </summary>
    [Fact]
    public void A_new_request_while_one_is_pending_ends_the_old_one_first()
    {
        InitRegularPlayer();
        _sdk.SetLoaded(AdType.RewardedVideo);
        var first = new List<bool>();
        var second = new List<bool>();

        AdsManager.ShowRewarded(AdPlacement.MachineGems, first.Add);
        AdsManager.ShowRewarded(AdPlacement.ResultX3, second.Add);
        // The old callback has run by the time the second call returns, without a frame or a
        // notification.
        Assert.Equal([false], first);
        Assert.Empty(second);
        _sdk.Notify(_sdk.Rewarded!, "closed watched");

        Assert.Equal([false], first);
        Assert.Equal([true], second);
        Assert.Equal(["rewarded machine_gems failed", "rewarded result_x3 watched"], _trace.Ads);
    }

    [Fact]
    public void Init_through_the_game_services_uses_their_sdk()
    {
        using var dir = new Core.SavedGame();
        var services = new GameServices(dir.Store) { Advertising = _sdk };

        // This overload takes the SDK from the services' Advertising and registers the same
        // listeners with it.
        AdsManager.Init(_engine, services, AdsApplicationKey.Development);

        Assert.Single(_sdk.Initialized);
        Assert.NotNull(_sdk.Rewarded);
    }

    /// <summary>
    /// Without an SDK the game must still go on: both callbacks run inside the call, the video
    /// without a reward. The banner is traced as shown because its request does not ask whether one
    /// is loaded.
    /// </summary>
    [Fact]
    public void Game_services_without_an_sdk_have_no_advertisement_loaded()
    {
        using var dir = new Core.SavedGame();
        AdsManager.Init(_engine, new GameServices(dir.Store), AdsApplicationKey.Development);
        AdsManager.SetNewPlayerMode(false);

        AdsManager.ShowRewarded(AdPlacement.Keys, _rewards.Add);
        AdsManager.ShowInterstitial(AdPlacement.Result, () => _interstitialCalls++);
        AdsManager.ShowBanner(AdPlacement.Banner);

        Assert.Equal([false], _rewards);
        Assert.Equal(1, _interstitialCalls);
        Assert.Equal(["rewarded keys unavailable", "interstitial result unavailable", "banner banner shown"], _trace.Ads);
    }

    /// <summary>
    /// Init comes first because it leaves new-player mode on, in which interstitials and banners
    /// are refused.
    /// </summary>
    private void InitRegularPlayer()
    {
        AdsManager.Init(_engine, _sdk, AdsApplicationKey.Development);
        AdsManager.SetNewPlayerMode(false);
    }

    /// <summary>
    /// Advances the engine by exactly the given time. The last frame is cut to what remains: with a
    /// step of 0.3 s, 1.0 s would run as 0.3, 0.3, 0.3 and 0.1. The 1e-9 keeps rounding in the sum
    /// from adding one more, almost empty frame. Zero or less runs no frame.
    /// </summary>
    private void RunSeconds(double seconds)
    {
        // Frames of the longest length the engine takes, so minutes of game time run quickly.
        double step = EngineTime.MaxFrameDelta;
        for (double t = 0; t < seconds - 1e-9; t += step)
        {
            _engine.RunFrame(Math.Min(step, seconds - t));
        }
    }
}
