namespace Bellwisp.Game.Services.Review;

/// <summary>Asks the store for a review flow and launches it. Results arrive on the main thread.</summary>
public interface IReviewManager
{
    /// <summary>Asks for a review flow; <paramref name="onComplete"/> runs once, later, with the review information or an error code.</summary>
    void RequestReviewFlow(Action<ReviewRequestResult> onComplete);

    /// <summary>Shows the review flow that <paramref name="info"/> describes. Nothing reports how it went.</summary>
    void LaunchReviewFlow(ReviewInfo info);
}
