using Bellwisp.Engine.Core;
using Bellwisp.Game.Services;
using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Tests.Support;

/// <summary>How a <see cref="MisbehavingAdsSdk"/> answers each show.</summary>
public enum AdMisbehaviour
{
    /// <summary>Says nothing at all: no open, no close.</summary>
    Silent,

    /// <summary>Says the advertisement is on screen, then never closes it.</summary>
    OpensNeverCloses,

    /// <summary>Opens, closes (watched) after a second, and closes again two seconds later.</summary>
    ClosesTwice,

    /// <summary>Opens, and after a second closes (watched) twice in a row from a thread of its own.</summary>
    ClosesTwiceFromThread,

    /// <summary>Silent past the game's open bound, then opens and closes (watched) at once.</summary>
    AnswersAfterGiveUp,
}

/// <summary>
/// An advertising SDK that always has something loaded and answers every show in one of the ways a faulty
/// network SDK does. Timed answers run on the engine's unscaled clock; <see cref="Shows"/> records the requests.
/// </summary>
public sealed class MisbehavingAdsSdk : IAdvertisingSdk
{
    /// <summary>Past the open bound, by this much, for <see cref="AdMisbehaviour.AnswersAfterGiveUp"/>.</summary>
    public const double LateBy = 10.0;

    private readonly GameEngine _engine;
    private readonly AdMisbehaviour _behaviour;
    private readonly List<ITimer> _timers = [];
    private IInterstitialListener? _interstitial;
    private IRewardedVideoListener? _rewarded;

    public MisbehavingAdsSdk(GameEngine engine, AdMisbehaviour behaviour)
    {
        _engine = engine;
        _behaviour = behaviour;
    }

    public ConsentManager ConsentManager { get; } = new(AdConsent.Unknown);

    public List<(AdType Type, string Placement)> Shows { get; } = [];

    public void Initialize(string applicationKey, AdType adTypes, AdConsent consent)
    {
    }

    public void SetInterstitialListener(IInterstitialListener listener) => _interstitial = listener;

    public void SetRewardedVideoListener(IRewardedVideoListener listener) => _rewarded = listener;

    public bool IsLoaded(AdType adType) => true;

    public void Show(AdType adType, string placement)
    {
        Shows.Add((adType, placement));
        if (adType == AdType.BottomBanner)
        {
            return;
        }
        Action open = adType == AdType.RewardedVideo ? () => _rewarded!.OnRewardedVideoShown() : () => _interstitial!.OnInterstitialShown();
        Action close = adType == AdType.RewardedVideo ? () => _rewarded!.OnRewardedVideoClosed(true) : () => _interstitial!.OnInterstitialClosed();
        switch (_behaviour)
        {
            case AdMisbehaviour.Silent:
                break;
            case AdMisbehaviour.OpensNeverCloses:
                open();
                break;
            case AdMisbehaviour.ClosesTwice:
                open();
                After(1.0, close);
                After(3.0, close);
                break;
            case AdMisbehaviour.ClosesTwiceFromThread:
                open();
                After(1.0, () =>
                {
                    var worker = new Thread(() =>
                    {
                        close();
                        close();
                    });
                    worker.Start();
                    worker.Join();
                });
                break;
            case AdMisbehaviour.AnswersAfterGiveUp:
                After(AdsManager.OpenTimeoutSeconds + LateBy, () =>
                {
                    open();
                    close();
                });
                break;
        }
    }

    private void After(double seconds, Action action) =>
        _timers.Add(_engine.TimeProvider.CreateTimer(static state => ((Action)state!)(), action, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan));
}
