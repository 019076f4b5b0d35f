using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Gameplay;

/// <summary>A trigger area in which bodies fall upwards: gravity is negated on entering and again on leaving.</summary>
public sealed class Elevator : Component, ITriggerHandler
{
    public void OnTriggerEnter(Collider2D other) => Flip(other);

    public void OnTriggerExit(Collider2D other) => Flip(other);

    // Once per event, so a body with two colliders in the area flips once per collider.
    private static void Flip(Collider2D other)
    {
        var body = other.GetComponent<Rigidbody2D>();
        if (body is not null)
        {
            body.GravityScale = -body.GravityScale;
        }
    }
}
