using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Services;

/// <summary>
/// Turns the SDK's rewarded-video notifications into one callback per request, true only for a video
/// watched to the end: failed to load and show failed end the pending request with false, closed with its
/// watched flag; shown changes its bound; loaded, finished, expired and clicked are ignored (the reward is the closed flag
/// alone). Notifications from other threads are handled on the main thread, and only for the request that
/// was newest when they were sent. An SDK that never says the video is on screen is given up after the open
/// bound; one that said so and never closes, after the much longer show bound.
/// </summary>
public sealed class Rewarded : IRewardedVideoListener
{
    private readonly AdsContext _context;

    /// <summary>The pending request's callback (none is allowed).</summary>
    private Action<bool>? _callback;

    /// <summary>The pending request's placement; null while no request is pending.</summary>
    private string? _placement;

    private ITimer? _deadline;

    /// <summary>The newest request's number. Read by notifications on whatever thread they come, so that one
    /// sent for an earlier request and handled later cannot end a newer one.</summary>
    private volatile int _request;

    /// <summary>The pending request's number; 0 while none is pending. Main thread.</summary>
    private int _pending;

    /// <summary>Whether the SDK said the pending request's video is on screen. Main thread.</summary>
    private bool _opened;

    internal Rewarded(AdsContext context)
    {
        _context = context;
    }

    /// <summary>True while a shown video has not ended yet.</summary>
    public bool IsPending => _placement is not null;

    /// <summary>Shows a rewarded video if one is loaded; <paramref name="callback"/> runs exactly once, with
    /// false at once if nothing is shown.</summary>
    public void Show(string placement, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(placement);
        if (!_context.IsLoaded(AdType.RewardedVideo))
        {
            _context.Trace(AdsContext.RewardedKind, placement, AdsContext.Unavailable, "not loaded");
            callback?.Invoke(false);
            return;
        }
        // A new request replaces the pending one; the old one still gets its one callback, first.
        End(_pending, false, AdsContext.Failed, "replaced by a new request");
        _callback = callback;
        _placement = placement;
        int request = _request + 1;
        _request = request;
        _pending = request;
        _opened = false;
        _deadline = _context.StartDeadline(_context.OpenTime, () => End(request, false, AdsContext.Failed, "no answer from the SDK"));
        if (_context.TryShow(AdType.RewardedVideo, placement) is { } error)
        {
            End(request, false, AdsContext.Failed, error);
        }
    }

    public void OnRewardedVideoLoaded()
    {
    }

    public void OnRewardedVideoFailedToLoad() => End(_request, false, AdsContext.Failed, "failed to load");

    public void OnRewardedVideoShowFailed() => End(_request, false, AdsContext.Failed, "show failed");

    public void OnRewardedVideoShown() => Opened(_request);

    public void OnRewardedVideoFinished(double amount, string name)
    {
    }

    public void OnRewardedVideoClosed(bool finished) =>
        End(_request, finished, finished ? AdsContext.Watched : AdsContext.Closed, null);

    public void OnRewardedVideoExpired()
    {
    }

    public void OnRewardedVideoClicked()
    {
    }

    /// <summary>The video is on screen: the short bound on an SDK that never answers gives way to the long one,
    /// so a video the player is watching is not cut.</summary>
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
        _deadline = _context.StartDeadline(_context.MaxShowTime, () => End(request, false, AdsContext.Failed, "no close from the SDK"));
    }

    private void End(int request, bool watched, string outcome, string? reason)
    {
        if (!_context.IsMainThread)
        {
            _context.Post(() => End(request, watched, outcome, reason));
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
        _context.Trace(AdsContext.RewardedKind, placement, outcome, reason);
        callback?.Invoke(watched);
    }
}
