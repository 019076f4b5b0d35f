using Bellwisp.Engine.Core;
using Bellwisp.Game.Services.Ads;
using Bellwisp.Scripting;

namespace Bellwisp.Headless;

/// <summary>
/// The advertising SDK of a headless run: answers as the script's "ads" events last said. Nothing is loaded
/// until an answer says otherwise. A watched video or a shown interstitial takes one second of game time,
/// like a short advertisement; a video closed early ends after half a second. Nothing is drawn. Timers run on
/// the engine's unscaled clock, like the script, so every notification comes on the main thread.
/// </summary>
public sealed class ScriptedAdsSdk : IAdvertisingSdk
{
    public static readonly TimeSpan AdvertisementLength = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan ClosedEarlyAfter = TimeSpan.FromSeconds(0.5);

    private const double RewardAmount = 1.0;
    private const string RewardName = "reward";

    private readonly GameEngine _engine;
    private readonly Func<RewardedAdAnswer> _rewarded;
    private readonly Func<InterstitialAdAnswer> _interstitial;
    private IInterstitialListener? _interstitialListener;
    private IRewardedVideoListener? _rewardedListener;
    private AdType _adTypes;
    private ITimer? _interstitialEnd;
    private ITimer? _rewardedEnd;

    /// <param name="rewarded">How a rewarded video answers now (the run wires it to <see cref="HostSession.Ads"/>).</param>
    /// <param name="interstitial">How an interstitial answers now.</param>
    public ScriptedAdsSdk(GameEngine engine, Func<RewardedAdAnswer> rewarded, Func<InterstitialAdAnswer> interstitial, AdConsent consent = AdConsent.Unknown)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(rewarded);
        ArgumentNullException.ThrowIfNull(interstitial);
        _engine = engine;
        _rewarded = rewarded;
        _interstitial = interstitial;
        ConsentManager = new ConsentManager(consent);
    }

    public ConsentManager ConsentManager { get; }

    /// <summary>Whether the banner was asked for (a headless run draws nothing).</summary>
    public bool IsBannerShown { get; private set; }

    public void Initialize(string applicationKey, AdType adTypes, AdConsent consent)
    {
        AdsApplicationKey.Check(applicationKey, nameof(applicationKey));
        _adTypes = adTypes;
    }

    public void SetInterstitialListener(IInterstitialListener listener) => _interstitialListener = listener;

    public void SetRewardedVideoListener(IRewardedVideoListener listener) => _rewardedListener = listener;

    /// <summary>Loaded while the answer is not "unavailable" and no advertisement of the kind is playing.</summary>
    public bool IsLoaded(AdType adType) => adType switch
    {
        AdType.Interstitial => Serves(adType) && _interstitialEnd is null && _interstitial() == InterstitialAdAnswer.Shown,
        AdType.RewardedVideo => Serves(adType) && _rewardedEnd is null && _rewarded() != RewardedAdAnswer.Unavailable,
        AdType.BottomBanner => Serves(adType),
        _ => false,
    };

    public void Show(AdType adType, string placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        switch (adType)
        {
            case AdType.Interstitial:
                ShowInterstitial();
                break;
            case AdType.RewardedVideo:
                ShowRewarded();
                break;
            case AdType.BottomBanner:
                IsBannerShown = Serves(adType);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(adType), adType, "Show takes one kind of advertisement.");
        }
    }

    private bool Serves(AdType adType) => _adTypes.HasFlag(adType);

    private void ShowInterstitial()
    {
        if (!IsLoaded(AdType.Interstitial))
        {
            _interstitialListener?.OnInterstitialShowFailed();
            return;
        }
        _interstitialListener?.OnInterstitialShown();
        _interstitialEnd = After(AdvertisementLength, () =>
        {
            _interstitialEnd = null;
            _interstitialListener?.OnInterstitialClosed();
        });
    }

    private void ShowRewarded()
    {
        if (!IsLoaded(AdType.RewardedVideo))
        {
            _rewardedListener?.OnRewardedVideoShowFailed();
            return;
        }
        bool watched = _rewarded() == RewardedAdAnswer.Watched;
        _rewardedListener?.OnRewardedVideoShown();
        _rewardedEnd = After(watched ? AdvertisementLength : ClosedEarlyAfter, () =>
        {
            _rewardedEnd = null;
            if (watched)
            {
                _rewardedListener?.OnRewardedVideoFinished(RewardAmount, RewardName);
            }
            _rewardedListener?.OnRewardedVideoClosed(watched);
        });
    }

    private ITimer After(TimeSpan delay, Action action) =>
        _engine.TimeProvider.CreateTimer(static state => ((Action)state!)(), action, delay, Timeout.InfiniteTimeSpan);
}
