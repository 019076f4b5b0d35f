using Bellwisp.Engine.Core;
using Bellwisp.Game.Services;
using Bellwisp.Game.Services.Ads;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Services;

/// <summary>Advertising SDKs that answer never, twice, late or from another thread: each request still ends in one callback.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class AdsFaultTests : IDisposable
{
    /// <summary>
    /// Also the unit of tolerance: a callback due at 1.0 s may come up to two frames later, by
    /// about 1.033 s.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    private readonly GameEngine _engine = new() { ThrowOnCallbackException = true };
    private readonly RecordingTrace _trace = new();

    public AdsFaultTests()
    {
        AdsManager.ResetForTests();
        _engine.Trace = _trace;
    }

    public void Dispose() => AdsManager.ResetForTests();

    /// <summary>
    /// The two bounds differ: a video that never opens is given up at OpenTimeoutSeconds, while one
    /// that opened and never closes lasts until MaxShowSeconds. An empty reason stands for a trace
    /// line without that field.
    /// </summary>
    public static TheoryData<AdMisbehaviour, bool, double, string> Faults => new()
    {
        // behaviour; whether the video counts as watched; the game second of the one callback; the trace's reason
        { AdMisbehaviour.Silent, false, AdsManager.OpenTimeoutSeconds, "no answer from the SDK" },
        { AdMisbehaviour.OpensNeverCloses, false, AdsManager.MaxShowSeconds, "no close from the SDK" },
        { AdMisbehaviour.ClosesTwice, true, 1.0, "" },
        { AdMisbehaviour.ClosesTwiceFromThread, true, 1.0, "" },
        { AdMisbehaviour.AnswersAfterGiveUp, false, AdsManager.OpenTimeoutSeconds, "no answer from the SDK" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_request_ends_in_exactly_one_callback_at_the_expected_time(AdMisbehaviour behaviour, bool watched, double at, string reason)
    {
        var sdk = new MisbehavingAdsSdk(_engine, behaviour);
        AdsManager.Init(_engine, sdk, AdsApplicationKey.Development);
        // Both tests that ask for an interstitial switch new-player mode off first; the one with
        // only rewarded videos leaves it alone.
        AdsManager.SetNewPlayerMode(false);
        var rewarded = new List<(bool Watched, double At)>();
        var interstitial = new List<double>();

        AdsManager.ShowRewarded(AdPlacement.ResultX3, w => rewarded.Add((w, _engine.Time.UnscaledTime)));
        // Asked for in the same frame as the rewarded video and expected in the same time window,
        // so neither request may wait for the other to end.
        AdsManager.ShowInterstitial(AdPlacement.Result, () => interstitial.Add(_engine.Time.UnscaledTime));
        // Past every bound and every late answer.
        RunSeconds(AdsManager.MaxShowSeconds + 60);

        var (w, rewardedAt) = Assert.Single(rewarded);
        Assert.Equal(watched, w);
        Assert.InRange(rewardedAt, at, at + 2 * Frame);
        Assert.InRange(Assert.Single(interstitial), at, at + 2 * Frame);
        var lines = _trace.Of("ad").ToList();
        // One trace line per request: a duplicate or late answer must not be reported as a further
        // ad.
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(reason, l.GetValueOrDefault("reason") as string ?? ""));
    }

    [Fact]
    public void A_duplicate_sent_for_one_request_does_not_end_the_next_one_asked_for_in_its_callback()
    {
        var sdk = new MisbehavingAdsSdk(_engine, AdMisbehaviour.ClosesTwiceFromThread);
        AdsManager.Init(_engine, sdk, AdsApplicationKey.Development);
        var ends = new List<(string Request, bool Watched, double At)>();

        // The first video's callback asks for the next at once, as a screen offering another video might.
        AdsManager.ShowRewarded(AdPlacement.ResultX3, w =>
        {
            ends.Add(("first", w, _engine.Time.UnscaledTime));
            // Started from inside the first callback, so the manager must already accept a new
            // request while it is still delivering the old one's end.
            AdsManager.ShowRewarded(AdPlacement.Keys, w2 => ends.Add(("second", w2, _engine.Time.UnscaledTime)));
        });
        RunSeconds(5);

        // The first's second close, already queued when the second request started, is not the second's.
        Assert.Equal(2, sdk.Shows.Count);
        Assert.Equal(["first", "second"], ends.Select(e => e.Request));
        // If the first video's duplicate close were credited to the second request, the two ends
        // would be nearly simultaneous; a full second between them shows that the second video ran
        // its own length.
        Assert.True(ends[1].At >= ends[0].At + 1.0, $"the second video ended {ends[1].At - ends[0].At:F2} s after the first");
        Assert.All(ends, e => Assert.True(e.Watched));
    }

    [Fact]
    public void A_house_video_longer_than_the_open_bound_and_an_interstitial_left_up_for_minutes_are_not_cut()
    {
        _engine.Screen.Width = 540;
        _engine.Screen.Height = 960;
        // Twice the open bound, so the video is watched to its end only if that bound stops
        // counting once the video has opened.
        var sdk = new HouseAdsSdk(_engine) { RewardedSeconds = 2 * (float)AdsManager.OpenTimeoutSeconds };
        AdsManager.Init(_engine, sdk, AdsApplicationKey.Development);
        AdsManager.SetNewPlayerMode(false);
        RunSeconds(HouseAdsSdk.DefaultLoadSeconds + 0.1);
        var rewards = new List<(bool Watched, double At)>();

        double start = _engine.Time.UnscaledTime;
        AdsManager.ShowRewarded(AdPlacement.MachineGems, w => rewards.Add((w, _engine.Time.UnscaledTime - start)));
        RunSeconds(sdk.RewardedSeconds + 0.5);

        var (watched, after) = Assert.Single(rewards);
        Assert.True(watched);
        Assert.InRange(after, sdk.RewardedSeconds, sdk.RewardedSeconds + 0.5);

        // The load time is waited out again before the second ad, as it was before the first.
        RunSeconds(HouseAdsSdk.DefaultLoadSeconds + 0.1);
        int closed = 0;
        AdsManager.ShowInterstitial(AdPlacement.Result, () => closed++);
        RunSeconds(5 * 60);
        Assert.Equal(AdType.Interstitial, sdk.Showing);
        Assert.Equal(0, closed);
        // Going back closes the interstitial at once: the callback has run by the next line, with
        // no frame in between.
        Assert.True(_engine.Back.TryInvoke());
        Assert.Equal(1, closed);
        Assert.Equal(["watched", "shown"], _trace.Of("ad").Select(l => (string)l["outcome"]!));
    }

    private void RunSeconds(double seconds)
    {
        // Rounds because dividing by the inexact 1/60 can land just below a whole number, and
        // truncating would then drop a frame; 5 seconds gives 300 frames.
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            _engine.RunFrame(Frame);
        }
    }
}
