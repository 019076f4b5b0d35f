namespace Bellwisp.Game.Services.Ads;

/// <summary>What an SDK tells about interstitials. An SDK may call from any thread.</summary>
public interface IInterstitialListener
{
    void OnInterstitialLoaded();

    void OnInterstitialFailedToLoad();

    void OnInterstitialShowFailed();

    void OnInterstitialShown();

    void OnInterstitialClosed();

    void OnInterstitialClicked();

    /// <summary>The loaded advertisement went stale and is being replaced.</summary>
    void OnInterstitialExpired();
}
