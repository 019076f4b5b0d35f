using Bellwisp.Engine.Core;

namespace Bellwisp.Game;

/// <summary>Builds the game's one scene into an engine. Both hosts call it before the first frame.</summary>
public static class GameSetup
{
    public static void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The game's scene (start-up controller, cameras, screens) is added here as it is built.
    }
}
