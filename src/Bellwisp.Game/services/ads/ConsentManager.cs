namespace Bellwisp.Game.Services.Ads;

/// <summary>
/// Hands out the consent value the SDK is initialised with. The game never asks for consent itself; the
/// value comes from the run's settings. Like the application key it is never logged, traced or shown.
/// </summary>
public sealed class ConsentManager
{
    public ConsentManager(AdConsent consent)
    {
        Consent = consent;
    }

    public AdConsent Consent { get; }
}
