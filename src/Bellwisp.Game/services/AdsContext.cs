using Bellwisp.Engine.Core;
using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Services;

/// <summary>
/// What the advertisement handlers share: the SDK, the engine's main thread, its clock for the deadline and
/// its trace. SDK calls go through here so that an SDK that throws ends the request instead of the game.
/// </summary>
internal sealed class AdsContext
{
    public const string InterstitialKind = "interstitial";
    public const string RewardedKind = "rewarded";
    public const string BannerKind = "banner";

    public const string Shown = "shown";
    public const string Closed = "closed";
    public const string Watched = "watched";
    public const string Unavailable = "unavailable";
    public const string Failed = "failed";

    private readonly GameEngine _engine;

    public AdsContext(GameEngine engine, IAdvertisingSdk sdk, TimeSpan openTime, TimeSpan maxShowTime)
    {
        _engine = engine;
        Sdk = sdk;
        OpenTime = openTime;
        MaxShowTime = maxShowTime;
    }

    public IAdvertisingSdk Sdk { get; }

    /// <summary>How long the SDK has, from the request, to say the advertisement is on screen (or that it failed).</summary>
    public TimeSpan OpenTime { get; }

    /// <summary>How long an advertisement the SDK said is on screen may stay before the request ends anyway.</summary>
    public TimeSpan MaxShowTime { get; }

    public bool IsMainThread => _engine.MainThread.IsMainThread;

    /// <summary>Queues <paramref name="action"/> for this frame's (or the next frame's) main-thread pump.</summary>
    public void Post(Action action) => _engine.MainThread.Post(static state => ((Action)state!)(), action);

    /// <summary>Whether the SDK has one loaded; an SDK that throws has none.</summary>
    public bool IsLoaded(AdType adType)
    {
        try
        {
            return Sdk.IsLoaded(adType);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Asks the SDK to show; the exception's type when it throws, else null.</summary>
    public string? TryShow(AdType adType, string placement)
    {
        try
        {
            Sdk.Show(adType, placement);
            return null;
        }
        catch (Exception e)
        {
            // The type only: an SDK's message may quote its settings.
            return $"show threw {e.GetType().Name}";
        }
    }

    /// <summary>Runs <paramref name="onExpired"/> on the main thread once <paramref name="after"/> of unscaled
    /// time has passed, unless the returned timer is disposed first.</summary>
    public ITimer StartDeadline(TimeSpan after, Action onExpired) =>
        _engine.TimeProvider.CreateTimer(static state => ((Action)state!)(), onExpired, after, Timeout.InfiniteTimeSpan);

    /// <summary>One "ad" line: how a request ended.</summary>
    public void Trace(string kind, string placement, string outcome, string? reason = null)
    {
        var trace = _engine.Trace;
        if (!trace.IsEnabled)
        {
            return;
        }
        if (reason is null)
        {
            trace.Write("ad", ("kind", kind), ("placement", placement), ("outcome", outcome));
        }
        else
        {
            trace.Write("ad", ("kind", kind), ("placement", placement), ("outcome", outcome), ("reason", reason));
        }
    }
}
