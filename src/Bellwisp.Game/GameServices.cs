using Bellwisp.Engine.Storage;
using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game;

/// <summary>
/// What the host hands the game for one run: the store and the platform services, each either the
/// desktop stand-in or the headless, script-driven one. Built by the host, read by start-up.
/// </summary>
public sealed class GameServices
{
    public GameServices(PreferenceStore store)
    {
        Store = store;
    }

    /// <summary>The run's preference store, already open and seeded.</summary>
    public PreferenceStore Store { get; }

    /// <summary>The advertising SDK: house advertisements on the desktop, scripted answers headless.</summary>
    public IAdvertisingSdk Advertising { get; init; } = new UnavailableAdsSdk();
}
