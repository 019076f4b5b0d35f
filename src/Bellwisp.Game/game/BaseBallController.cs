using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Gameplay;

/// <summary>What every ball has, the level ball and the machine's balls alike.</summary>
public class BaseBallController : Component
{
    /// <summary>The skin object under this ball; set by whoever creates the ball, right after creating it.</summary>
    public BallSkin? Skin { get; set; }
}
