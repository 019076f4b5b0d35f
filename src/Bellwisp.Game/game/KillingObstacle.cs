using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;

namespace Bellwisp.Game.Gameplay;

/// <summary>A deadly piece: the ball that touches it bursts, and the level restarts 2 s later.</summary>
public sealed class KillingObstacle : Component, ICollisionHandler
{
    /// <summary>Seconds between the ball's death and the restart.</summary>
    public const float ReloadDelay = 2f;

    public void OnCollisionEnter(Collision2D collision)
    {
        // Once the ball is in the exit zone the level is ending; nothing kills it any more.
        if (GlobalSettings.ResultMode)
        {
            return;
        }
        var ball = BallController.Instance;
        if (ball == null || ball.GameObject == null)
        {
            return;
        }
        // The other body's object: the collider's own, or the object of the body it rides on.
        var other = collision.Rigidbody is { } body ? body.GameObject : collision.GameObject;
        if (other == ball.GameObject)
        {
            ball.Die();
            // By name, so that the restart is dropped if this piece goes first (a level left meanwhile).
            Invoke(nameof(Reload), ReloadDelay);
        }
    }

    /// <summary>Restarts the level; called 2 s after a death.</summary>
    public void Reload() => StartUp.EndLevel(false);
}
