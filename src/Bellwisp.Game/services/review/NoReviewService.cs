namespace Bellwisp.Game.Services.Review;

/// <summary>No review service: every request fails as unavailable, and there is never anything to launch.</summary>
public sealed class NoReviewService : IReviewService, IReviewManager
{
    public static NoReviewService Instance { get; } = new();

    private NoReviewService()
    {
    }

    public IReviewManager CreateManager() => this;

    public void RequestReviewFlow(Action<ReviewRequestResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        onComplete(ReviewRequestResult.Failed(ReviewErrorCode.Unavailable));
    }

    public void LaunchReviewFlow(ReviewInfo info)
    {
    }
}
