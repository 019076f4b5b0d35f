using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Services.Ads;

/// <summary>
/// The desktop's advertising SDK: Bellwisp's own promos, drawn in the game's UI above everything else. It
/// behaves like a network SDK: an advertisement is loaded a short while after initialisation and again
/// after each show; a full-screen one covers the game until closed; the banner stays once shown. Load
/// times and the rewarded countdown run on the engine's unscaled clock, and every notification comes on
/// the main thread.
/// </summary>
public sealed class HouseAdsSdk : IAdvertisingSdk
{
    public const float DefaultLoadSeconds = 2f;
    public const float DefaultRewardedSeconds = 5f;

    /// <summary>Above every screen and popup of the game.</summary>
    public const int BannerSortOrder = 30000;

    /// <summary>Above the banner too.</summary>
    public const int FullScreenSortOrder = 30001;

    /// <summary>The SDK's own reward for a finished video, which the game does not use.</summary>
    private const double RewardAmount = 1.0;
    private const string RewardName = "reward";

    private readonly GameEngine _engine;
    private readonly Action _onBack;
    private IInterstitialListener? _interstitialListener;
    private IRewardedVideoListener? _rewardedListener;
    private AdType _adTypes;
    private bool _initialized;
    private bool _interstitialLoaded;
    private bool _rewardedLoaded;
    private bool _bannerLoaded;
    private bool _bannerRequested;
    private ITimer? _interstitialLoad;
    private ITimer? _rewardedLoad;
    private ITimer? _bannerLoad;

    /// <summary>What covers the screen now: <see cref="AdType.None"/>, an interstitial or a rewarded video.</summary>
    private AdType _showing;
    private GameObject? _fullScreen;
    private RewardedCountdown? _countdown;
    private GameObject? _banner;

    /// <param name="consent">The consent value the consent manager hands out; from the run's settings.</param>
    public HouseAdsSdk(GameEngine engine, AdConsent consent = AdConsent.Unknown)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        ConsentManager = new ConsentManager(consent);
        _onBack = OnBack;
    }

    public ConsentManager ConsentManager { get; }

    /// <summary>Unscaled seconds from initialisation, or from the end of a show, until the next one is loaded.</summary>
    public float LoadSeconds { get; init; } = DefaultLoadSeconds;

    /// <summary>How long a rewarded video plays before it counts as watched.</summary>
    public float RewardedSeconds { get; init; } = DefaultRewardedSeconds;

    /// <summary>The full-screen advertisement on screen, or <see cref="AdType.None"/>.</summary>
    public AdType Showing => _showing;

    public bool IsBannerShown => _banner != null;

    public void Initialize(string applicationKey, AdType adTypes, AdConsent consent)
    {
        // The key and consent are checked and not kept: house advertisements have no network to send them to.
        AdsApplicationKey.Check(applicationKey, nameof(applicationKey));
        if (_initialized)
        {
            throw new InvalidOperationException("The advertising SDK is initialised once.");
        }
        _initialized = true;
        _adTypes = adTypes;
        foreach (var type in (ReadOnlySpan<AdType>)[AdType.Interstitial, AdType.RewardedVideo, AdType.BottomBanner])
        {
            StartLoading(type);
        }
    }

    public void SetInterstitialListener(IInterstitialListener listener) => _interstitialListener = listener;

    public void SetRewardedVideoListener(IRewardedVideoListener listener) => _rewardedListener = listener;

    public bool IsLoaded(AdType adType) => adType switch
    {
        AdType.Interstitial => _interstitialLoaded,
        AdType.RewardedVideo => _rewardedLoaded,
        AdType.BottomBanner => _bannerLoaded,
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
                // Like a network banner: asked for before it has loaded, it appears once it has.
                _bannerRequested = _initialized && _adTypes.HasFlag(AdType.BottomBanner);
                ShowBannerIfReady();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(adType), adType, "Show takes one kind of advertisement.");
        }
    }

    private void ShowInterstitial()
    {
        if (!_interstitialLoaded || _showing != AdType.None)
        {
            _interstitialListener?.OnInterstitialShowFailed();
            return;
        }
        _interstitialLoaded = false;
        _showing = AdType.Interstitial;
        _fullScreen = HouseAdLayouts.BuildInterstitial(_engine.Scene, FullScreenSortOrder, CloseInterstitial, PromoInterstitial);
        _engine.Back.Register(_onBack);
        _interstitialListener?.OnInterstitialShown();
    }

    private void ShowRewarded()
    {
        if (!_rewardedLoaded || _showing != AdType.None)
        {
            _rewardedListener?.OnRewardedVideoShowFailed();
            return;
        }
        _rewardedLoaded = false;
        _showing = AdType.RewardedVideo;
        _countdown = HouseAdLayouts.BuildRewarded(_engine.Scene, FullScreenSortOrder, CloseRewardedEarly, () => _rewardedListener?.OnRewardedVideoClicked());
        _countdown.Finished = FinishRewarded;
        _countdown.Begin(RewardedSeconds);
        _fullScreen = _countdown.GameObject;
        _engine.Back.Register(_onBack);
        _rewardedListener?.OnRewardedVideoShown();
    }

    private void CloseInterstitial()
    {
        if (_showing != AdType.Interstitial)
        {
            return;
        }
        TakeDown();
        StartLoading(AdType.Interstitial);
        _interstitialListener?.OnInterstitialClosed();
    }

    private void PromoInterstitial()
    {
        if (_showing != AdType.Interstitial)
        {
            return;
        }
        // The promo's "play on" leads back into the game, which is where the player already is.
        _interstitialListener?.OnInterstitialClicked();
        CloseInterstitial();
    }

    private void CloseRewardedEarly()
    {
        if (_showing != AdType.RewardedVideo)
        {
            return;
        }
        TakeDown();
        StartLoading(AdType.RewardedVideo);
        _rewardedListener?.OnRewardedVideoClosed(false);
    }

    private void FinishRewarded()
    {
        if (_showing != AdType.RewardedVideo)
        {
            return;
        }
        TakeDown();
        StartLoading(AdType.RewardedVideo);
        _rewardedListener?.OnRewardedVideoFinished(RewardAmount, RewardName);
        _rewardedListener?.OnRewardedVideoClosed(true);
    }

    /// <summary>Esc closes the advertisement as its close button would.</summary>
    private void OnBack()
    {
        if (_showing == AdType.Interstitial)
        {
            CloseInterstitial();
        }
        else if (_showing == AdType.RewardedVideo)
        {
            CloseRewardedEarly();
        }
    }

    private void TakeDown()
    {
        _countdown?.Stop();
        _countdown = null;
        _engine.Scene.Destroy(_fullScreen);
        _fullScreen = null;
        _showing = AdType.None;
        _engine.Back.Unregister(_onBack);
    }

    private void ShowBannerIfReady()
    {
        if (_bannerRequested && _bannerLoaded && _banner == null)
        {
            _banner = HouseAdLayouts.BuildBanner(_engine.Scene, BannerSortOrder);
        }
    }

    private void StartLoading(AdType type)
    {
        if (!_adTypes.HasFlag(type))
        {
            return;
        }
        var delay = TimeSpan.FromSeconds(LoadSeconds);
        switch (type)
        {
            case AdType.Interstitial:
                _interstitialLoad?.Dispose();
                _interstitialLoad = _engine.TimeProvider.CreateTimer(_ => OnLoaded(type), null, delay, Timeout.InfiniteTimeSpan);
                break;
            case AdType.RewardedVideo:
                _rewardedLoad?.Dispose();
                _rewardedLoad = _engine.TimeProvider.CreateTimer(_ => OnLoaded(type), null, delay, Timeout.InfiniteTimeSpan);
                break;
            case AdType.BottomBanner:
                _bannerLoad?.Dispose();
                _bannerLoad = _engine.TimeProvider.CreateTimer(_ => OnLoaded(type), null, delay, Timeout.InfiniteTimeSpan);
                break;
        }
    }

    /// <summary>A load finished (timers fire in the frame loop, on the main thread).</summary>
    private void OnLoaded(AdType type)
    {
        switch (type)
        {
            case AdType.Interstitial:
                _interstitialLoaded = true;
                _interstitialListener?.OnInterstitialLoaded();
                break;
            case AdType.RewardedVideo:
                _rewardedLoaded = true;
                _rewardedListener?.OnRewardedVideoLoaded();
                break;
            case AdType.BottomBanner:
                _bannerLoaded = true;
                ShowBannerIfReady();
                break;
        }
    }
}
