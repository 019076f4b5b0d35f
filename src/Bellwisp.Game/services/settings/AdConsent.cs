namespace Bellwisp.Game.Services.Settings;

/// <summary>What the player agreed to for advertising; handed to the advertising layer as it is.</summary>
public enum AdConsent
{
    /// <summary>Not asked yet: the advertising layer treats it as no consent.</summary>
    Unknown = 0,
    Granted = 1,
    Denied = 2,
}
