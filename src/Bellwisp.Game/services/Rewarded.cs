using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Services;

/// <summary>
/// Turns the SDK's rewarded-video notifications into one callback per request, true only for a video
/// watched to the end: failed to load and show failed end the pending request with false, closed with its
/// watched flag; shown changes its bound; loaded, finished, expired and clicked are ignored (the reward is the
/// closed flag alone). See <see cref="AdRequest"/> for the threads, the numbering and the bounds.
/// </summary>
public sealed class Rewarded : IRewardedVideoListener
{
    private readonly AdRequest _request;

    internal Rewarded(AdsContext context)
    {
        _request = new AdRequest(context, AdType.RewardedVideo, AdsContext.RewardedKind);
    }

    /// <summary>True while a shown video has not ended yet.</summary>
    public bool IsPending => _request.IsPending;

    /// <summary>Shows a rewarded video if one is loaded; <paramref name="callback"/> runs exactly once, with
    /// false at once if nothing is shown.</summary>
    public void Show(string placement, Action<bool>? callback) => _request.Show(placement, callback);

    public void OnRewardedVideoLoaded()
    {
    }

    public void OnRewardedVideoFailedToLoad() => _request.End(_request.Newest, false, AdsContext.Failed, "failed to load");

    public void OnRewardedVideoShowFailed() => _request.End(_request.Newest, false, AdsContext.Failed, "show failed");

    public void OnRewardedVideoShown() => _request.Opened(_request.Newest);

    public void OnRewardedVideoFinished(double amount, string name)
    {
    }

    public void OnRewardedVideoClosed(bool finished) =>
        _request.End(_request.Newest, finished, finished ? AdsContext.Watched : AdsContext.Closed, null);

    public void OnRewardedVideoExpired()
    {
    }

    public void OnRewardedVideoClicked()
    {
    }
}
