/*
 * Stands in for an advertising SDK with no timing of its own: the test sets what is loaded, the
 * game's calls are recorded in lists, and listeners hear only what the test sends. A typical run
 * registers a listener, marks a type loaded, lets the game call Show, then passes the stored
 * listener to Notify with the name of the outcome. OnShow lets that outcome arrive while Show is
 * still running.
 */
using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Tests.Services;

/// <summary>An SDK the test drives by hand: it says loaded when told, records what it is asked, and sends
/// notifications only when the test (or <see cref="OnShow"/>) sends them.</summary>
internal sealed class FakeAdsSdk : IAdvertisingSdk
{
    /// <summary>
    /// Changed only by SetLoaded. Showing an advertisement does not use it up, so a test that needs
    /// it gone afterwards must call SetLoaded with false.
    /// </summary>
    private readonly HashSet<AdType> _loaded = new();

    public FakeAdsSdk(AdConsent consent = AdConsent.Unknown)
    {
        ConsentManager = new ConsentManager(consent);
    }

    public ConsentManager ConsentManager { get; }

    /// <summary>
    /// One entry per Initialize call in order, so a repeated initialization shows up as a second
    /// entry.
    /// </summary>
    public List<(string Key, AdType Types, AdConsent Consent)> Initialized { get; } = new();

    public List<(AdType Type, string Placement)> Shows { get; } = new();

    /// <summary>
    /// Null until a listener is set; a later registration replaces the earlier one.
    /// </summary>
    public IInterstitialListener? Interstitial { get; private set; }

    public IRewardedVideoListener? Rewarded { get; private set; }

    /// <summary>Runs inside <see cref="Show"/>, after the call is recorded: to answer synchronously, or to throw.</summary>
    public Action<AdType>? OnShow { get; set; }

    public void SetLoaded(AdType type, bool loaded = true)
    {
        if (loaded)
        {
            _loaded.Add(type);
        }
        else
        {
            _loaded.Remove(type);
        }
    }

    public void Initialize(string applicationKey, AdType adTypes, AdConsent consent) => Initialized.Add((applicationKey, adTypes, consent));

    public void SetInterstitialListener(IInterstitialListener listener) => Interstitial = listener;

    public void SetRewardedVideoListener(IRewardedVideoListener listener) => Rewarded = listener;

    /// <summary>
    /// Matches the exact value given to SetLoaded; a combined value is not split into its single
    /// types.
    /// </summary>
    public bool IsLoaded(AdType adType) => _loaded.Contains(adType);

    /// <summary>
    /// Records the call even when the type is not loaded, which lets a test catch a show that was
    /// made without checking.
    /// </summary>
    public void Show(AdType adType, string placement)
    {
        Shows.Add((adType, placement));
        OnShow?.Invoke(adType);
    }

    /// <summary>Sends one interstitial notification by name.</summary>
    public void Notify(IInterstitialListener listener, string notification)
    {
        // The names are matched exactly, and an unknown one throws, so a misspelt notification
        // fails the test instead of silently sending nothing.
        switch (notification)
        {
            case "loaded": listener.OnInterstitialLoaded(); break;
            case "failed to load": listener.OnInterstitialFailedToLoad(); break;
            case "show failed": listener.OnInterstitialShowFailed(); break;
            case "shown": listener.OnInterstitialShown(); break;
            case "closed": listener.OnInterstitialClosed(); break;
            case "clicked": listener.OnInterstitialClicked(); break;
            case "expired": listener.OnInterstitialExpired(); break;
            default: throw new ArgumentException($"No interstitial notification '{notification}'.", nameof(notification));
        }
    }

    /// <summary>Sends one rewarded-video notification by name; "closed watched" and "closed early" carry the flag.</summary>
    public void Notify(IRewardedVideoListener listener, string notification)
    {
        switch (notification)
        {
            case "loaded": listener.OnRewardedVideoLoaded(); break;
            case "failed to load": listener.OnRewardedVideoFailedToLoad(); break;
            case "show failed": listener.OnRewardedVideoShowFailed(); break;
            case "shown": listener.OnRewardedVideoShown(); break;
            // Sends a fixed reward of 10 "coins". Closing is a separate notification, so a full
            // viewing takes "finished" and then "closed watched".
            case "finished": listener.OnRewardedVideoFinished(10, "coins"); break;
            case "closed watched": listener.OnRewardedVideoClosed(true); break;
            case "closed early": listener.OnRewardedVideoClosed(false); break;
            case "expired": listener.OnRewardedVideoExpired(); break;
            case "clicked": listener.OnRewardedVideoClicked(); break;
            default: throw new ArgumentException($"No rewarded notification '{notification}'.", nameof(notification));
        }
    }
}
