namespace Bellwisp.Game.Services;

/// <summary>
/// The tuning thresholds that the remote settings may override. They hold their built-in defaults from
/// process start until fresh remote values replace them.
/// </summary>
public static class RemoteConfigController
{
    public const int DefaultMachineUnlockLevel = 4;
    public const int DefaultRateUsLevel = 5;
    public const int DefaultNewPlayerUntil = 6;

    /// <summary>From this level on, finished levels lead to the menu and the machine; below it, level follows level.</summary>
    public static int MachineUnlockLevel { get; set; } = DefaultMachineUnlockLevel;

    /// <summary>From this level on, the menu raises the rate-us popup until the player has dealt with it.</summary>
    public static int RateUsLevel { get; set; } = DefaultRateUsLevel;

    /// <summary>Below this level the advertising runs in new-player mode.</summary>
    public static int NewPlayerUntil { get; set; } = DefaultNewPlayerUntil;

    /// <summary>Puts the thresholds back to their built-in defaults, as at process start.</summary>
    public static void ResetThresholds()
    {
        MachineUnlockLevel = DefaultMachineUnlockLevel;
        RateUsLevel = DefaultRateUsLevel;
        NewPlayerUntil = DefaultNewPlayerUntil;
    }
}
