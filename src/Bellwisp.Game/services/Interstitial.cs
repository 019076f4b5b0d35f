using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Services;

/// <summary>
/// Turns the SDK's interstitial notifications into one plain callback per request: the first of failed to
/// load, show failed or closed ends the pending request; shown changes its bound; loaded, clicked and expired
/// are ignored. See <see cref="AdRequest"/> for the threads, the numbering and the bounds.
/// </summary>
public sealed class Interstitial : IInterstitialListener
{
    private readonly AdRequest _request;

    internal Interstitial(AdsContext context)
    {
        _request = new AdRequest(context, AdType.Interstitial, AdsContext.InterstitialKind);
    }

    /// <summary>True while a shown interstitial has not ended yet.</summary>
    public bool IsPending => _request.IsPending;

    /// <summary>Shows an interstitial if one is loaded; <paramref name="callback"/> runs exactly once, at once if
    /// nothing is shown.</summary>
    public void Show(string placement, Action? callback) =>
        _request.Show(placement, callback is null ? null : _ => callback());

    public void OnInterstitialLoaded()
    {
    }

    public void OnInterstitialFailedToLoad() => _request.End(_request.Newest, false, AdsContext.Failed, "failed to load");

    public void OnInterstitialShowFailed() => _request.End(_request.Newest, false, AdsContext.Failed, "show failed");

    public void OnInterstitialShown() => _request.Opened(_request.Newest);

    public void OnInterstitialClosed() => _request.End(_request.Newest, false, AdsContext.Shown, null);

    public void OnInterstitialClicked()
    {
    }

    public void OnInterstitialExpired()
    {
    }
}
