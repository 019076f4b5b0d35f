namespace Bellwisp.Game.Services.Ads;

/// <summary>
/// An advertising SDK as the game uses it: initialised once, one listener per full-screen kind, asked
/// whether an advertisement is loaded and told to show one for a placement. Loading and caching are the
/// SDK's own business. Notifications may arrive on any thread and, from a faulty SDK, twice or never;
/// <see cref="AdsManager"/> copes with all three.
/// </summary>
public interface IAdvertisingSdk
{
    /// <summary>Holds the consent value to initialise with.</summary>
    ConsentManager ConsentManager { get; }

    /// <param name="applicationKey">48 hexadecimal characters; a setting, never logged or shown.</param>
    /// <param name="adTypes">The kinds to load and serve.</param>
    /// <param name="consent">From <see cref="ConsentManager"/>.</param>
    void Initialize(string applicationKey, AdType adTypes, AdConsent consent);

    void SetInterstitialListener(IInterstitialListener listener);

    void SetRewardedVideoListener(IRewardedVideoListener listener);

    /// <summary>Whether an advertisement of <paramref name="adType"/> (one kind) is ready to show now.</summary>
    bool IsLoaded(AdType adType);

    /// <summary>Shows an advertisement of <paramref name="adType"/> (one kind) for the named placement; a
    /// banner goes to the bottom of the screen. The outcome comes through the kind's listener.</summary>
    void Show(AdType adType, string placement);
}
