using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Services;

/// <summary>
/// The request in flight for one kind of advertisement. Each request is numbered, so that a notification sent
/// for an earlier one and handled later cannot end a newer one; each ends exactly once, on the main thread,
/// with its one callback. An SDK that never says the advertisement is on screen is given up after the open
/// bound; one that said so and never closes, after the much longer show bound.
/// </summary>
internal sealed class AdRequest(AdsContext context, AdType type, string kind)
{
    /// <summary>The pending request's callback (none is allowed).</summary>
    private Action<bool>? _callback;

    /// <summary>The pending request's placement; null while no request is pending.</summary>
    private string? _placement;

    private ITimer? _deadline;

    /// <summary>The newest request's number, read by notifications on whatever thread they come.</summary>
    private volatile int _newest;

    /// <summary>The pending request's number; 0 while none is pending. Main thread.</summary>
    private int _pending;

    /// <summary>Whether the SDK said the pending advertisement is on screen. Main thread.</summary>
    private bool _opened;

    /// <summary>True while a shown advertisement has not ended yet.</summary>
    public bool IsPending => _placement is not null;

    /// <summary>The newest request's number: what a notification arriving now speaks of.</summary>
    public int Newest => _newest;

    /// <summary>Shows an advertisement if one is loaded; <paramref name="callback"/> runs exactly once, with
    /// false at once if nothing is shown.</summary>
    public void Show(string placement, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(placement);
        if (!context.IsLoaded(type))
        {
            context.Trace(kind, placement, AdsContext.Unavailable, "not loaded");
            callback?.Invoke(false);
            return;
        }
        // A new request replaces the pending one; the old one still gets its one callback, first.
        End(_pending, false, AdsContext.Failed, "replaced by a new request");
        _callback = callback;
        _placement = placement;
        int request = _newest + 1;
        _newest = request;
        _pending = request;
        _opened = false;
        _deadline = context.StartDeadline(context.OpenTime, () => End(request, false, AdsContext.Failed, "no answer from the SDK"));
        if (context.TryShow(type, placement) is { } error)
        {
            End(request, false, AdsContext.Failed, error);
        }
    }

    /// <summary>On screen: the long bound replaces the short one, so a player watching is not cut off.</summary>
    public void Opened(int request)
    {
        if (!context.IsMainThread)
        {
            context.Post(() => Opened(request));
            return;
        }
        if (request != _pending || _opened)
        {
            return;
        }
        _opened = true;
        _deadline?.Dispose();
        _deadline = context.StartDeadline(context.MaxShowTime, () => End(request, false, AdsContext.Failed, "no close from the SDK"));
    }

    /// <summary>Ends <paramref name="request"/> if it is still the pending one; later ends of it do nothing.</summary>
    public void End(int request, bool watched, string outcome, string? reason)
    {
        if (!context.IsMainThread)
        {
            context.Post(() => End(request, watched, outcome, reason));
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
        context.Trace(kind, placement, outcome, reason);
        callback?.Invoke(watched);
    }
}
