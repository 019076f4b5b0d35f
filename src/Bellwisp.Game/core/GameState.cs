using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Core;

/// <summary>The cell of the top-level screen state; a new one holds <see cref="GameStateEnum.None"/>.</summary>
public sealed class GameState : Cell<GameStateEnum>
{
    public GameState()
    {
    }
}
