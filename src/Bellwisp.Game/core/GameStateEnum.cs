namespace Bellwisp.Game.Core;

/// <summary>The top-level screen state, the value of <see cref="GameState"/>.</summary>
public enum GameStateEnum
{
    /// <summary>Nothing chosen yet: from process start until the first screen is picked.</summary>
    None = 0,
    Menu = 1,
    Shop = 2,
    Game = 3,
    Result = 4,
    Prize = 5,

    /// <summary>The level editor (an edit session); a play-test leaves it for <see cref="Game"/> and comes back.</summary>
    Editor = 6,
}
