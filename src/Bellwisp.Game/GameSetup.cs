using Bellwisp.Engine.Core;
using Bellwisp.Engine.Storage;
using Bellwisp.Game.Core;

namespace Bellwisp.Game;

/// <summary>Builds the game's one scene into an engine. Both hosts call it before the first frame.</summary>
public static class GameSetup
{
    /// <param name="store">The run's preference store, already open and seeded.</param>
    public static void Build(GameEngine engine, PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(store);
        // Before anything loads or saves.
        SaveSystem.Use(store, engine.Log.Warning);
        // The game's scene (start-up controller, cameras, screens) is added here as it is built.
    }
}
