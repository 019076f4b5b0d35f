namespace Bellwisp.Game.Services.Ads;

/// <summary>What the player agreed to about personalised advertising, as the consent manager holds it.</summary>
public enum AdConsent
{
    /// <summary>Not asked yet, or no answer: the SDK must treat it as no consent.</summary>
    Unknown,
    Granted,
    Denied,
}
