namespace Bellwisp.Game.Services.Ads;

/// <summary>An SDK that never has an advertisement loaded: for runs and tests that need no advertising.</summary>
public sealed class UnavailableAdsSdk : IAdvertisingSdk
{
    private IInterstitialListener? _interstitial;
    private IRewardedVideoListener? _rewarded;

    public ConsentManager ConsentManager { get; } = new(AdConsent.Unknown);

    public void Initialize(string applicationKey, AdType adTypes, AdConsent consent) =>
        AdsApplicationKey.Check(applicationKey, nameof(applicationKey));

    public void SetInterstitialListener(IInterstitialListener listener) => _interstitial = listener;

    public void SetRewardedVideoListener(IRewardedVideoListener listener) => _rewarded = listener;

    public bool IsLoaded(AdType adType) => false;

    public void Show(AdType adType, string placement)
    {
        // Nothing is ever loaded, so a full-screen show can only fail; a banner simply never appears.
        if (adType == AdType.Interstitial)
        {
            _interstitial?.OnInterstitialShowFailed();
        }
        else if (adType == AdType.RewardedVideo)
        {
            _rewarded?.OnRewardedVideoShowFailed();
        }
    }
}
