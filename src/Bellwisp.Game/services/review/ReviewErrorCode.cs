namespace Bellwisp.Game.Services.Review;

/// <summary>Why a review flow could not be had.</summary>
public enum ReviewErrorCode
{
    None = 0,

    /// <summary>This platform has no review service.</summary>
    Unavailable = 1,

    /// <summary>The service could not be reached.</summary>
    Network = 2,

    /// <summary>The service failed inside.</summary>
    Internal = 3,
}
