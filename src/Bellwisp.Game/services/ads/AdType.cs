namespace Bellwisp.Game.Services.Ads;

/// <summary>The kinds of advertisement an SDK serves; combined when the SDK is initialised.</summary>
[Flags]
public enum AdType
{
    None = 0,

    /// <summary>A full-screen advertisement between levels, closed by the player.</summary>
    Interstitial = 1,

    /// <summary>A full-screen video the player chooses to watch for a reward.</summary>
    RewardedVideo = 2,

    /// <summary>A strip at the bottom of the screen that stays once shown.</summary>
    BottomBanner = 4,
}
