namespace Bellwisp.Game.Services.Review;

/// <summary>The store's in-app review service, as the host provides it.</summary>
public interface IReviewService
{
    /// <summary>A manager for one review flow.</summary>
    IReviewManager CreateManager();
}
