namespace Bellwisp.Scripting;

/// <summary>How an interstitial advertisement ends in a scripted run.</summary>
public enum InterstitialAdAnswer
{
    Unavailable,
    Shown,
}
