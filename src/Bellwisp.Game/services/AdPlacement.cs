namespace Bellwisp.Game.Services;

/// <summary>The placement names the game requests advertisements for; passed to the SDK unchanged.</summary>
public static class AdPlacement
{
    /// <summary>Interstitial after the plain reward on the result screen.</summary>
    public const string Result = "result";

    /// <summary>Rewarded video that triples the level's reward.</summary>
    public const string ResultX3 = "result_x3";

    /// <summary>Rewarded video that moves the machine's gems to the player.</summary>
    public const string MachineGems = "machine_gems";

    /// <summary>Rewarded video on the prize screen for more keys.</summary>
    public const string Keys = "keys";

    /// <summary>The bottom banner, from the first menu visit of a regular player on.</summary>
    public const string Banner = "banner";
}
