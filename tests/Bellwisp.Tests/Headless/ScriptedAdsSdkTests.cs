/*
 * Checks when and with what result the scripted advertising calls back to the game. Most tests
 * build a bare engine with InitAds, ask AdsManager for an ad and run frames up to the one before
 * the expected callback, then one more. The last test runs a whole headless session instead, where
 * the script changes the answer midway and the outcomes are read from the trace.
 */
using Bellwisp.Engine.Core;
using Bellwisp.Game;
using Bellwisp.Game.Services;
using Bellwisp.Game.Services.Ads;
using Bellwisp.Headless;
using Bellwisp.Scripting;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Headless;

/// <summary>How the headless advertising answers from the script, through the game's AdsManager.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ScriptedAdsSdkTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly TempDir _dir = new();
    /// <summary>
    /// Collects the argument of each callback, so comparing the list checks the answer and the
    /// number of calls at once.
    /// </summary>
    private readonly List<bool> _rewards = new();
    private int _interstitialCalls;

    public ScriptedAdsSdkTests() => GameStatics.ResetForTests();

    public void Dispose()
    {
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    /// <summary>
    /// The last number is the length in frames of 1/60 s: a watched video takes 60 frames or 1 s, a
    /// closed one 30 or 0.5 s, and an unavailable one answers with no frame at all.
    /// </summary>
    [Theory]
    [InlineData(RewardedAdAnswer.Watched, true, 60)]
    [InlineData(RewardedAdAnswer.Closed, false, 30)]
    [InlineData(RewardedAdAnswer.Unavailable, false, 0)]
    public void A_rewarded_video_answers_as_scripted_after_its_length_of_game_time(RewardedAdAnswer answer, bool watched, int frames)
    {
        var answers = new ScriptedAdAnswers { Rewarded = answer };
        var engine = InitAds(answers);
        // Some frames pass before the request, so the video's length has to be counted from the
        // call and not from the engine's start.
        RunFrames(engine, 10);

        AdsManager.ShowRewarded(AdPlacement.ResultX3, _rewards.Add);
        if (frames == 0)
        {
            // Nothing loaded: the callback came inside the call.
            Assert.Equal([watched], _rewards);
            return;
        }
        RunFrames(engine, frames - 1);
        Assert.Empty(_rewards);
        RunFrames(engine, 1);
        Assert.Equal([watched], _rewards);
        // Two more seconds show that the callback does not come a second time.
        RunFrames(engine, 120);
        Assert.Equal([watched], _rewards);
    }

    [Theory]
    [InlineData(InterstitialAdAnswer.Shown, 60)]
    [InlineData(InterstitialAdAnswer.Unavailable, 0)]
    public void An_interstitial_answers_as_scripted(InterstitialAdAnswer answer, int frames)
    {
        var answers = new ScriptedAdAnswers { Interstitial = answer };
        var engine = InitAds(answers);
        AdsManager.SetNewPlayerMode(false);

        // The callback carries no result: it comes once whether the ad was shown or not, after 60
        // frames in the first case and before the call returns in the second.
        AdsManager.ShowInterstitial(AdPlacement.Result, () => _interstitialCalls++);
        if (frames > 0)
        {
            RunFrames(engine, frames - 1);
            Assert.Equal(0, _interstitialCalls);
            RunFrames(engine, 1);
        }
        Assert.Equal(1, _interstitialCalls);
        RunFrames(engine, 120);
        Assert.Equal(1, _interstitialCalls);
    }

    [Fact]
    public void While_a_video_plays_no_second_one_is_loaded()
    {
        var answers = new ScriptedAdAnswers { Rewarded = RewardedAdAnswer.Watched };
        var engine = InitAds(answers);
        var second = new List<bool>();

        AdsManager.ShowRewarded(AdPlacement.Keys, _rewards.Add);
        RunFrames(engine, 30);
        // Asked halfway through the first video, the second request gets false at once, although
        // the scripted answer is Watched. The first one is not disturbed and ends 30 frames later;
        // separate lists keep the two answers apart.
        AdsManager.ShowRewarded(AdPlacement.Keys, second.Add);
        Assert.Equal([false], second);
        RunFrames(engine, 30);
        Assert.Equal([true], _rewards);
    }

    [Fact]
    public void A_headless_run_has_nothing_loaded_until_the_scripts_ads_event_and_traces_each_outcome()
    {
        string trace = _dir.Combine("trace.jsonl");
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.DataDir,
            ScriptPath = _dir.Write("script.json", """
                { "until": 3.0, "events": [ { "at": 0.5, "ads": { "rewarded": "watched" } } ] }
                """),
            TracePath = trace,
        };
        using (var session = new HostSession(options, HeadlessHost.CreateEngine(options, Start)))
        {
            // Start-up initialised the advertising layer with the session's scripted SDK.
            Assert.IsType<ScriptedAdsSdk>(session.Advertising);
            Assert.True(AdsManager.IsInitialized);
            // Frame 6 comes before the ads event at 0.5 s, so this request is refused inside the
            // call.
            RunFramesTo(session, 6); // 0.1 s
            AdsManager.ShowRewarded(AdPlacement.MachineGems, _rewards.Add);
            Assert.Equal([false], _rewards);

            // By now the event has passed. The video asked for at 1.0 s lasts 60 frames and so
            // reports in frame 120, not in 119.
            RunFramesTo(session, 60); // 1.0 s
            AdsManager.ShowRewarded(AdPlacement.MachineGems, _rewards.Add);
            RunFramesTo(session, 119);
            Assert.Equal([false], _rewards);
            RunFramesTo(session, 120); // 2.0 s
            Assert.Equal([false, true], _rewards);
            HeadlessHost.RunToEnd(session);
        }

        var ads = TraceFile.Read(trace).Where(l => l.Event() == "ad").ToArray();
        Assert.Equal(["unavailable", "watched"], ads.Select(l => l.GetProperty("outcome").GetString()));
        Assert.All(ads, l => Assert.Equal("rewarded", l.GetProperty("kind").GetString()));
        Assert.All(ads, l => Assert.Equal("machine_gems", l.GetProperty("placement").GetString()));
        // An outcome is traced when the callback comes, not when the ad is asked for: the watched
        // video stands at 2.0 s, not at 1.0. Rounding removes the floating-point error of the
        // frame times.
        Assert.Equal([0.1, 2.0], ads.Select(l => Math.Round(l.Time(), 3)));
    }

    /// <summary>
    /// The SDK gets functions, not values, so it can look up the scripted answer when it needs one.
    /// ThrowOnCallbackException is set so that an exception in a callback surfaces in the test.
    /// </summary>
    private static GameEngine InitAds(ScriptedAdAnswers answers)
    {
        var engine = new GameEngine { ThrowOnCallbackException = true };
        var sdk = new ScriptedAdsSdk(engine, () => answers.Rewarded, () => answers.Interstitial);
        AdsManager.Init(engine, sdk, AdsApplicationKey.Development);
        return engine;
    }

    /// <summary>
    /// Runs this many further frames, unlike RunFramesTo below, which takes the absolute frame
    /// number to reach.
    /// </summary>
    private static void RunFrames(GameEngine engine, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.RunFrame(HeadlessHost.FrameSeconds);
        }
    }

    private static void RunFramesTo(HostSession session, long frame)
    {
        while (session.Engine.Time.FrameCount < frame)
        {
            session.Frame(HeadlessHost.FrameSeconds);
        }
    }
}
