using Bellwisp.Engine.Core;
using Bellwisp.Game.Core;
using Bellwisp.Game.Services;
using Bellwisp.Game.Services.Notifications;

namespace Bellwisp.Game;

/// <summary>Builds the game's one scene into an engine. Both hosts call it before the first frame.</summary>
public static class GameSetup
{
    public static void Build(GameEngine engine, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(services);
        // Before anything loads or saves.
        SaveSystem.Use(services.Store, engine.Log.Warning);
        // Start-up calls RemoteConfigController.Init() and NotificationsManager.Init(...) on these.
        RemoteConfigController.Use(engine, services.RemoteSettings, services.Settings.RemoteEnvironmentId.ToString("D"));
        NotificationsManager.Use(services.Notifications);
        // The game's scene (start-up controller, cameras, screens) is added here as it is built.
    }
}
