using Bellwisp.Engine.Core;
using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Services;

/// <summary>
/// The one way the game shows advertisements. Every interstitial or rewarded request ends in exactly one
/// callback on the main thread, whether or not anything was shown; new players see no interstitial and no
/// banner; the banner is shown once and stays. Each request's outcome goes to the trace as an "ad" event.
/// </summary>
/// <remarks>
/// Start-up calls <see cref="Init(GameEngine, GameServices, string)"/> once, when the application controller
/// is created and before anything is requested.
/// </remarks>
public static class AdsManager
{
    /// <summary>How long (unscaled seconds) the SDK has, from the request, to say that the advertisement is on
    /// screen or that it failed; past it the request ends as failed. Bounds an SDK that never answers.</summary>
    public const double OpenTimeoutSeconds = 30.0;

    /// <summary>How long (unscaled seconds) an advertisement the SDK said is on screen may keep its request open
    /// before it ends as failed. Long, because a player may really be watching: it only bounds an SDK that
    /// opened and then died.</summary>
    public const double MaxShowSeconds = 600.0;

    private static Rewarded? _rewarded;
    private static Interstitial? _interstitial;

    /// <summary>Set once the banner has been shown; later banner requests do nothing.</summary>
    private static bool _showBanner;

    /// <summary>While set, no interstitial and no banner is shown.</summary>
    private static bool _newPlayer;

    private static AdsContext? _context;

    /// <summary>Whether <see cref="Init(GameEngine, IAdvertisingSdk, string)"/> has run.</summary>
    public static bool IsInitialized => _context is not null;

    /// <summary>Start-up's call: initialises the run's SDK (<see cref="GameServices.Advertising"/>).</summary>
    /// <param name="applicationKey">The run's advertising key, <c>services.Settings.AdAppKey.Value</c>
    /// (<see cref="AdsApplicationKey.Development"/> unless the settings give another).</param>
    public static void Init(GameEngine engine, GameServices services, string applicationKey)
    {
        ArgumentNullException.ThrowIfNull(services);
        Init(engine, services.Advertising, applicationKey);
    }

    /// <summary>
    /// Creates the handlers, initialises <paramref name="sdk"/> with the key, every kind of advertisement and
    /// the consent its consent manager holds, registers the handlers as its listeners, and starts in
    /// new-player mode. Once per run.
    /// </summary>
    public static void Init(GameEngine engine, IAdvertisingSdk sdk, string applicationKey)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(sdk);
        AdsApplicationKey.Check(applicationKey, nameof(applicationKey));
        if (_context is not null)
        {
            throw new InvalidOperationException("AdsManager.Init runs once per run.");
        }
        var context = new AdsContext(engine, sdk, TimeSpan.FromSeconds(OpenTimeoutSeconds), TimeSpan.FromSeconds(MaxShowSeconds));
        _rewarded = new Rewarded(context);
        _interstitial = new Interstitial(context);
        sdk.Initialize(applicationKey, AdType.Interstitial | AdType.RewardedVideo | AdType.BottomBanner, sdk.ConsentManager.Consent);
        sdk.SetInterstitialListener(_interstitial);
        sdk.SetRewardedVideoListener(_rewarded);
        _newPlayer = true;
        _context = context;
    }

    /// <summary>Shows an interstitial unless the player is new or none is loaded; <paramref name="callback"/> (may
    /// be none) runs exactly once: when the advertisement ends, or inside this call if nothing is shown.</summary>
    public static void ShowInterstitial(string placement, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(placement);
        var interstitial = Require(_interstitial);
        if (!_newPlayer)
        {
            interstitial.Show(placement, callback);
            return;
        }
        _context!.Trace(AdsContext.InterstitialKind, placement, AdsContext.Unavailable, "new player");
        callback?.Invoke();
    }

    /// <summary>Shows a rewarded video if one is loaded, to new players too; <paramref name="callback"/> (may be
    /// none) runs exactly once, with true only if the video was watched to the end.</summary>
    public static void ShowRewarded(string placement, Action<bool>? callback) =>
        Require(_rewarded).Show(placement, callback);

    /// <summary>Shows the bottom banner the first time it is allowed; it stays for the rest of the run.</summary>
    public static void ShowBanner(string placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        var context = Require(_context);
        if (_showBanner)
        {
            // Already up: nothing happens, so nothing is traced.
            return;
        }
        if (_newPlayer)
        {
            context.Trace(AdsContext.BannerKind, placement, AdsContext.Unavailable, "new player");
            return;
        }
        if (context.TryShow(AdType.BottomBanner, placement) is { } error)
        {
            context.Trace(AdsContext.BannerKind, placement, AdsContext.Failed, error);
            return;
        }
        _showBanner = true;
        context.Trace(AdsContext.BannerKind, placement, AdsContext.Shown);
    }

    /// <summary>Start-up sets this on every entry to the menu: whether the player's level is below the
    /// new-player threshold.</summary>
    public static void SetNewPlayerMode(bool mode) => _newPlayer = mode;

    /// <summary>Forgets the run's SDK, handlers and flags, as at process start. For tests, which share this state.</summary>
    public static void ResetForTests()
    {
        _rewarded = null;
        _interstitial = null;
        _showBanner = false;
        _newPlayer = false;
        _context = null;
    }

    private static T Require<T>(T? value) where T : class =>
        value ?? throw new InvalidOperationException("AdsManager.Init must run before any advertisement is requested.");
}
