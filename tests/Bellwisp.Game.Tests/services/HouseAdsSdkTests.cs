/*
 * Runs HouseAdsSdk behind the static AdsManager in a real engine, over a game screen whose single
 * button fills everything. Time passes only through RunFrame in steps of one sixtieth of a second,
 * so loading, countdowns and clicks are all driven by the test. Requests go through AdsManager,
 * and results are read from its callbacks, the SDK's state, the scene and the trace. Because
 * AdsManager is shared static state, it is reset before and after each test.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Services;
using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Tests.Services;

/// <summary>The house advertisements in a real engine, frame by frame, with clicks through the pointer path.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class HouseAdsSdkTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly GameEngine _engine = new() { ThrowOnCallbackException = true };
    private readonly RecordingTrace _trace = new();
    private readonly HouseAdsSdk _sdk;
    private readonly List<bool> _rewards = new();
    private readonly List<string> _gameClicks = new();
    private int _interstitialCalls;

    /// <summary>
    /// The order matters: the manager is reset before Init, and screen size and trace are in place
    /// before the SDK is built. New-player mode is switched off after Init so that these tests run
    /// with it off.
    /// </summary>
    public HouseAdsSdkTests()
    {
        AdsManager.ResetForTests();
        _engine.Screen.Width = 540;
        _engine.Screen.Height = 960;
        _engine.Trace = _trace;
        _sdk = new HouseAdsSdk(_engine);
        AdsManager.Init(_engine, _sdk, AdsApplicationKey.Development);
        AdsManager.SetNewPlayerMode(false);
        AddGameScreen();
    }

    public void Dispose() => AdsManager.ResetForTests();

    [Fact]
    public void Each_kind_is_loaded_after_the_load_time_and_again_after_each_show()
    {
        // Stops six frames short of the load time; the 0.1 seconds run below covers exactly those
        // six frames.
        RunSeconds(HouseAdsSdk.DefaultLoadSeconds - 0.1);
        Assert.False(_sdk.IsLoaded(AdType.Interstitial));
        Assert.False(_sdk.IsLoaded(AdType.RewardedVideo));
        AdsManager.ShowRewarded(AdPlacement.Keys, _rewards.Add);
        // A rewarded request made before loading is answered false at once, without a frame
        // running.
        Assert.Equal([false], _rewards);

        RunSeconds(0.1);
        Assert.True(_sdk.IsLoaded(AdType.Interstitial));
        Assert.True(_sdk.IsLoaded(AdType.RewardedVideo));

        AdsManager.ShowInterstitial(AdPlacement.Result, () => _interstitialCalls++);
        Assert.False(_sdk.IsLoaded(AdType.Interstitial));
        Click(HouseAdLayouts.CloseButtonName);
        // The click runs only two frames, so the next interstitial is still loading; it needs the
        // load time again.
        Assert.False(_sdk.IsLoaded(AdType.Interstitial));
        RunSeconds(HouseAdsSdk.DefaultLoadSeconds);
        Assert.True(_sdk.IsLoaded(AdType.Interstitial));
    }

    [Fact]
    public void An_interstitial_covers_the_game_until_its_close_button_ends_the_request()
    {
        RunSeconds(HouseAdsSdk.DefaultLoadSeconds);

        AdsManager.ShowInterstitial(AdPlacement.Result, () => _interstitialCalls++);
        // Three seconds, or 180 frames, show that an interstitial does not end by itself.
        RunSeconds(3.0);
        Assert.Equal(AdType.Interstitial, _sdk.Showing);
        Assert.Equal(0, _interstitialCalls);
        // The game's full-screen button is under the advertisement: it cannot be pressed.
        Assert.False(_engine.UI.IsClickable(_engine.UI.FindButton("GameButton")!, out string reason));
        Assert.StartsWith("covered", reason, StringComparison.Ordinal);

        Click(HouseAdLayouts.CloseButtonName);

        Assert.Equal(1, _interstitialCalls);
        Assert.Equal(AdType.None, _sdk.Showing);
        Assert.Null(_engine.UI.FindButton(HouseAdLayouts.CloseButtonName));
        // The click that closed the advertisement must not also reach the game button beneath it.
        Assert.Empty(_gameClicks);
        Click("GameButton");
        Assert.Equal(["GameButton"], _gameClicks);
        Assert.Equal(["interstitial result shown"], _trace.Ads);
    }

    [Fact]
    public void A_rewarded_video_counts_down_and_is_watched_at_the_end()
    {
        RunSeconds(HouseAdsSdk.DefaultLoadSeconds);

        AdsManager.ShowRewarded(AdPlacement.ResultX3, _rewards.Add);
        Assert.Equal(AdType.RewardedVideo, _sdk.Showing);
        Assert.Equal("5", LabelText("AdCountdown"));
        RunSeconds(HouseAdsSdk.DefaultRewardedSeconds - 0.5);
        // With half a second left the label still reads 1, so the player does not see 0 before the
        // reward is given.
        Assert.Equal("1", LabelText("AdCountdown"));
        Assert.Equal("Reward in 1 s", LabelText("AdRewardNote"));
        Assert.Empty(_rewards);

        RunSeconds(0.5);

        Assert.Equal([true], _rewards);
        Assert.Equal(AdType.None, _sdk.Showing);
        // Another second of frames would expose a second callback or a leftover object after the
        // video ended.
        RunSeconds(1.0);
        Assert.Equal([true], _rewards);
        Assert.Null(_engine.Scene.Find("HouseRewarded"));
        Assert.Equal(["rewarded result_x3 watched"], _trace.Ads);
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("back")]
    public void A_rewarded_video_closed_before_the_end_is_not_watched(string how)
    {
        RunSeconds(HouseAdsSdk.DefaultLoadSeconds);
        AdsManager.ShowRewarded(AdPlacement.MachineGems, _rewards.Add);
        RunSeconds(HouseAdsSdk.DefaultRewardedSeconds - 1.0);

        if (how == "back")
        {
            Assert.True(_engine.Back.TryInvoke());
            _engine.RunFrame(Frame);
        }
        else
        {
            Click(HouseAdLayouts.CloseButtonName);
        }
        // Runs the full video length after closing, so a countdown that was still alive would
        // reach its end and add a second answer.
        RunSeconds(HouseAdsSdk.DefaultRewardedSeconds);

        Assert.Equal([false], _rewards);
        Assert.Equal(AdType.None, _sdk.Showing);
        // A handler left behind would keep taking the back action after the video is gone.
        Assert.Equal(0, _engine.Back.HandlerCount);
        Assert.Equal(["rewarded machine_gems closed"], _trace.Ads);
    }

    [Fact]
    public void The_banner_asked_for_before_it_has_loaded_appears_once_loaded_along_the_bottom_and_stays()
    {
        AdsManager.ShowBanner(AdPlacement.Banner);
        Assert.False(_sdk.IsBannerShown);

        RunSeconds(HouseAdsSdk.DefaultLoadSeconds);
        AdsManager.ShowBanner(AdPlacement.Banner);
        // 1800 frames show that the banner does not time out.
        RunSeconds(30.0);

        Assert.True(_sdk.IsBannerShown);
        var strip = _engine.Scene.Find("AdBanner")!.GetComponent<UiRect>()!.ScreenBounds;
        Assert.Equal(0f, strip.Y, 0.5f);
        Assert.Equal(540f, strip.Width, 0.5f);
        Assert.InRange(strip.Height, 40f, 120f);
        // The banner was asked for twice, yet there must be one canvas for it.
        Assert.Single(_engine.Scene.FindObjectsOfType<Canvas>(), c => c.Name == "HouseBanner");
        // Only the strip takes the pointer: the game just above it is still playable.
        Assert.Equal("HouseBanner", _engine.UI.Raycast(new Vector2(40f, strip.Height / 2f)).Canvas!.Name);
        // Two units above the strip the ray already hits the game button, so the banner's canvas
        // blocks no more than its visible height.
        Assert.Equal("GameButton", _engine.UI.Raycast(new Vector2(270f, strip.Height + 2f)).Graphic!.Name);
    }

    /// <summary>A game screen with one button over the whole screen, so any cover shows.</summary>
    private void AddGameScreen()
    {
        var canvas = _engine.Scene.CreateObject("GameCanvas").AddComponent<Canvas>();
        // An advertisement has to sort above this value to cover the game, which the cover and
        // click checks depend on.
        canvas.SortOrder = 100;
        var go = _engine.Scene.CreateObject("GameButton", canvas.Transform);
        go.AddComponent<UiRect>().Stretch();
        go.AddComponent<Image>();
        go.AddComponent<Button>().OnClick.AddListener(() => _gameClicks.Add("GameButton"));
    }

    /// <summary>Presses and releases at the button's centre, as a player would.</summary>
    private void Click(string name)
    {
        var button = _engine.UI.FindButton(name);
        Assert.NotNull(button);
        // Checking first makes a covered button fail with the engine's reason instead of as a
        // click that did nothing.
        Assert.True(_engine.UI.IsClickable(button, out string reason), reason);
        _engine.Input.ReportDown(0, _engine.UI.ScreenCenterOf(button.Rect!));
        // Press and release each get their own frame, so the engine processes them as two separate
        // pointer changes.
        _engine.RunFrame(Frame);
        _engine.Input.ReportUp(0);
        _engine.RunFrame(Frame);
    }

    private string LabelText(string name) => _engine.Scene.Find(name)!.GetComponent<Label>()!.Text;

    private void RunSeconds(double seconds)
    {
        // Rounds to whole frames so that floating-point error cannot drop one: 0.1 seconds gives 6
        // frames. Less than half a frame runs none.
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            _engine.RunFrame(Frame);
        }
    }
}
