namespace Bellwisp.Game.Services.Review;

/// <summary>How a review-flow request ended: with review information, or with an error code and none.</summary>
public sealed record ReviewRequestResult
{
    private ReviewRequestResult(ReviewErrorCode error, ReviewInfo? info)
    {
        Error = error;
        Info = info;
    }

    public ReviewErrorCode Error { get; }

    /// <summary>Present exactly when <see cref="Error"/> is <see cref="ReviewErrorCode.None"/>.</summary>
    public ReviewInfo? Info { get; }

    public static ReviewRequestResult Succeeded(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return new ReviewRequestResult(ReviewErrorCode.None, info);
    }

    public static ReviewRequestResult Failed(ReviewErrorCode error)
    {
        if (error == ReviewErrorCode.None)
        {
            throw new ArgumentException("A failed request needs an error code.", nameof(error));
        }
        return new ReviewRequestResult(error, null);
    }
}
