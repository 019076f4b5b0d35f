namespace Bellwisp.Game.Gameplay;

/// <summary>Where the rope is in its life: put away, flying towards the aim, or hooked.</summary>
public enum RopeState
{
    Disconnected = 0,

    /// <summary>The tip is flying outwards.</summary>
    Shoot = 1,

    /// <summary>Hooked on an obstacle: a spring between the hook and the ball.</summary>
    Connected = 2,
}
