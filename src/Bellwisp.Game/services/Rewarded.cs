using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Services;

/// <summary>
/// Turns the SDK's rewarded-video notifications into one callback per request, true only for a video
/// watched to the end: failed to load and show failed end the pending request with false, closed with its
/// watched flag; loaded, shown, finished, expired and clicked are ignored (the reward is the closed flag
/// alone). Notifications from other threads are handled on the main thread; one that never comes is
/// replaced by the deadline.
/// </summary>
public sealed class Rewarded : IRewardedVideoListener
{
    private readonly AdsContext _context;

    /// <summary>The pending request's callback (none is allowed).</summary>
    private Action<bool>? _callback;

    /// <summary>The pending request's placement; null while no request is pending.</summary>
    private string? _placement;

    private ITimer? _deadline;
    private int _request;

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
        End(false, AdsContext.Failed, "replaced by a new request");
        _callback = callback;
        _placement = placement;
        int request = ++_request;
        _deadline = _context.StartDeadline(() =>
        {
            if (request == _request)
            {
                End(false, AdsContext.Failed, "no answer from the SDK");
            }
        });
        if (_context.TryShow(AdType.RewardedVideo, placement) is { } error)
        {
            End(false, AdsContext.Failed, error);
        }
    }

    public void OnRewardedVideoLoaded()
    {
    }

    public void OnRewardedVideoFailedToLoad() => End(false, AdsContext.Failed, "failed to load");

    public void OnRewardedVideoShowFailed() => End(false, AdsContext.Failed, "show failed");

    public void OnRewardedVideoShown()
    {
    }

    public void OnRewardedVideoFinished(double amount, string name)
    {
    }

    public void OnRewardedVideoClosed(bool finished) =>
        End(finished, finished ? AdsContext.Watched : AdsContext.Closed, null);

    public void OnRewardedVideoExpired()
    {
    }

    public void OnRewardedVideoClicked()
    {
    }

    private void End(bool watched, string outcome, string? reason)
    {
        if (!_context.IsMainThread)
        {
            _context.Post(() => End(watched, outcome, reason));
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
        _context.Trace(AdsContext.RewardedKind, placement, outcome, reason);
        callback?.Invoke(watched);
    }
}
