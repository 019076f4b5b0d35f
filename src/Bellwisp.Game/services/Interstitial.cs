using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Services;

/// <summary>
/// Turns the SDK's interstitial notifications into one plain callback per request: the first of failed to
/// load, show failed or closed ends the pending request; loaded, shown, clicked and expired are ignored.
/// Notifications from other threads are handled on the main thread; one that never comes is replaced by the
/// deadline.
/// </summary>
public sealed class Interstitial : IInterstitialListener
{
    private readonly AdsContext _context;

    /// <summary>The pending request's callback (none is allowed).</summary>
    private Action? _callback;

    /// <summary>The pending request's placement; null while no request is pending.</summary>
    private string? _placement;

    private ITimer? _deadline;
    private int _request;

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
        End(AdsContext.Failed, "replaced by a new request");
        _callback = callback;
        _placement = placement;
        int request = ++_request;
        _deadline = _context.StartDeadline(() =>
        {
            if (request == _request)
            {
                End(AdsContext.Failed, "no answer from the SDK");
            }
        });
        if (_context.TryShow(AdType.Interstitial, placement) is { } error)
        {
            End(AdsContext.Failed, error);
        }
    }

    public void OnInterstitialLoaded()
    {
    }

    public void OnInterstitialFailedToLoad() => End(AdsContext.Failed, "failed to load");

    public void OnInterstitialShowFailed() => End(AdsContext.Failed, "show failed");

    public void OnInterstitialShown()
    {
    }

    public void OnInterstitialClosed() => End(AdsContext.Shown, null);

    public void OnInterstitialClicked()
    {
    }

    public void OnInterstitialExpired()
    {
    }

    private void End(string outcome, string? reason)
    {
        if (!_context.IsMainThread)
        {
            _context.Post(() => End(outcome, reason));
            return;
        }
        if (_placement is not { } placement)
        {
            return;
        }
        // Cleared before the call, so a second notification (or one the callback causes) finds nothing.
        var callback = _callback;
        _callback = null;
        _placement = null;
        _deadline?.Dispose();
        _deadline = null;
        _context.Trace(AdsContext.InterstitialKind, placement, outcome, reason);
        callback?.Invoke();
    }
}
