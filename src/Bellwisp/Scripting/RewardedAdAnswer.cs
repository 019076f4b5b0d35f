namespace Bellwisp.Scripting;

/// <summary>How a rewarded advertisement ends in a scripted run.</summary>
public enum RewardedAdAnswer
{
    Unavailable,
    Watched,
    Closed,
}
