using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Core;

/// <summary>
/// A component that follows the game state while it lives: <see cref="FollowGameState"/> binds it to the state
/// the start-up controller holds then, and destroying it lets go of that same state, which outlives a scene.
/// </summary>
public abstract class GameStateFollower : Component
{
    private GameState? _boundState;

    public abstract void OnChangeState(GameStateEnum state);

    /// <summary>Binds <see cref="OnChangeState"/>, which runs at once with the current state.</summary>
    protected void FollowGameState()
    {
        _boundState = StartUp.GameState;
        _boundState.Bind(OnChangeState);
    }

    protected override void OnDestroy()
    {
        if (_boundState is not null)
        {
            _boundState.OnUpdate -= OnChangeState;
        }
    }
}
