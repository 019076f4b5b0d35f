using Bellwisp.Engine.Storage;
using Bellwisp.Game.Editor;
using Bellwisp.Game.Services.Ads;
using Bellwisp.Game.Services.Analytics;
using Bellwisp.Game.Services.Notifications;
using Bellwisp.Game.Services.Remote;
using Bellwisp.Game.Services.Review;
using Bellwisp.Game.Services.Settings;

namespace Bellwisp.Game;

/// <summary>
/// What the host hands the game for one run: the store and the platform services, each either the
/// desktop stand-in or the headless, script-driven one. Built by the host, read by start-up.
/// </summary>
/// <remarks>A service the host leaves unset is one that does nothing (offline, silent), so tests can
/// build the game from a store alone.</remarks>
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

    /// <summary>The build and user settings of the run (advertising key and consent, remote settings, project page).</summary>
    public AppSettings Settings { get; init; } = AppSettings.Defaults;

    /// <summary>Where <see cref="Services.RemoteConfigController"/> fetches the thresholds.</summary>
    public IRemoteSettingsService RemoteSettings { get; init; } = new OfflineRemoteSettings();

    /// <summary>The system notification center that <see cref="NotificationsManager"/> posts to.</summary>
    public INotificationCenter Notifications { get; init; } = NoNotificationCenter.Instance;

    /// <summary>Receives the level-started and level-finished events.</summary>
    public IAnalytics Analytics { get; init; } = NoAnalytics.Instance;

    /// <summary>The store's review flow that the rate-us popup hands a good rating to.</summary>
    public IReviewService Review { get; init; } = NoReviewService.Instance;

    /// <summary>Plays an edited level with the bot away from the frame loop (the level editor's "Ask the bot").</summary>
    public ILevelBotCheck LevelBotCheck { get; init; } = NoLevelBotCheck.Instance;
}
