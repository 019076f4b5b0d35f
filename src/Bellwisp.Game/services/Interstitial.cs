using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Services;

/// <summary>
/// Turns the SDK's interstitial notifications into one plain callback per request: the first of failed to
/// load, show failed or closed ends the pending request; shown changes its bound; loaded, clicked and expired are ignored.
/// Notifications from other threads are handled on the main thread, and only for the request that was newest
/// when they were sent. An SDK that never says the advertisement is on screen is given up after the open
/// bound; one that said so and never closes, after the much longer show bound.
/// </summary>
public sealed class Interstitial : IInterstitialListener
{
    private readonly AdsContext _context;

    /// <summary>The pending request's callback (none is allowed).</summary>
    private Action? _callback;

    /// <summary>The pending request's placement; null while no request is pending.</summary>
    private string? _placement;

    private ITimer? _deadline;

    /// <summary>The newest request's number, read by notifications on whatever thread they come.</summary>
    private volatile int _request;

    /// <summary>The pending request's number; 0 while none is pending. Main thread.</summary>
    private int _pending;

    /// <summary>Whether the SDK said the pending advertisement is on screen. Main thread.</summary>
    private bool _opened;

    internal Interstitial(AdsContext context)
    {
        _context = context;
    }

    /// <summary>True while a shown interstitial has not ended yet.</summary>
    public bool IsPending => _placement is not null;

    /// <summary>Shows an interstitial if one is loaded; <paramref name="callback"/> runs exactly once, at once if
    /// nothing is shown.</summary>
    public void Show(string placement, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(placement);
        if (!_context.IsLoaded(AdType.Interstitial))
        {
            _context.Trace(AdsContext.InterstitialKind, placement, AdsContext.Unavailable, "not loaded");
            callback?.Invoke();
            return;
        }
        // A new request replaces the pending one; the old one still gets its one callback, first.
        End(_pending, AdsContext.Failed, "replaced by a new request");
        _callback = callback;
        _placement = placement;
        int request = _request + 1;
        _request = request;
        _pending = request;
        _opened = false;
        _deadline = _context.StartDeadline(_context.OpenTime, () => End(request, AdsContext.Failed, "no answer from the SDK"));
        if (_context.TryShow(AdType.Interstitial, placement) is { } error)
        {
            End(request, AdsContext.Failed, error);
        }
    }

    public void OnInterstitialLoaded()
    {
    }

    public void OnInterstitialFailedToLoad() => End(_request, AdsContext.Failed, "failed to load");

    public void OnInterstitialShowFailed() => End(_request, AdsContext.Failed, "show failed");

    public void OnInterstitialShown() => Opened(_request);

    public void OnInterstitialClosed() => End(_request, AdsContext.Shown, null);

    public void OnInterstitialClicked()
    {
    }

    public void OnInterstitialExpired()
    {
    }

    /// <summary>On screen: the long bound replaces the short one, so a player reading it is not cut off.</summary>
    private void Opened(int request)
    {
        if (!_context.IsMainThread)
        {
            _context.Post(() => Opened(request));
            return;
        }
        if (request != _pending || _opened)
        {
            return;
        }
        _opened = true;
        _deadline?.Dispose();
        _deadline = _context.StartDeadline(_context.MaxShowTime, () => End(request, AdsContext.Failed, "no close from the SDK"));
    }

    private void End(int request, string outcome, string? reason)
    {
        if (!_context.IsMainThread)
        {
            _context.Post(() => End(request, outcome, reason));
            return;
        }
        if (request != _pending || _placement is not { } placement)
        {
            return;
        }
        // Cleared before the call, so a second notification (or one the callback causes) finds nothing.
        var callback = _callback;
        _callback = null;
        _placement = null;
        _pending = 0;
        _deadline?.Dispose();
        _deadline = null;
        _context.Trace(AdsContext.InterstitialKind, placement, outcome, reason);
        callback?.Invoke();
    }
}
