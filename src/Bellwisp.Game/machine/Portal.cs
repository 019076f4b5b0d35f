using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Machine;

/// <summary>
/// The end of the machine's ball run: every body in its trigger area shrinks and slows a little each physics
/// step; once small it is switched off and queued for the feed to drop in again.
/// </summary>
public sealed class Portal : Component, ITriggerHandler
{
    /// <summary>Below this length of its local scale a body is recycled.</summary>
    public const float RecycleScaleLength = 0.5f;

    /// <summary>Scale factor applied per physics step.</summary>
    public float SmallifyPower { get; set; } = 0.9f;

    /// <summary>Velocity factor applied per physics step.</summary>
    public float SlowdownPower { get; set; } = 0.9f;

    // The step a body arrives counts too, so every step inside shrinks or recycles.
    void ITriggerHandler.OnTriggerEnter(Collider2D other) => Step(other);

    void ITriggerHandler.OnTriggerStay(Collider2D other) => Step(other);

    private void Step(Collider2D other)
    {
        var body = other.GameObject;
        if (!body.ActiveInHierarchy)
        {
            // Already recycled earlier in this step's callbacks.
            return;
        }
        var transform = body.Transform;
        if (transform.LocalScale.Length() > RecycleScaleLength)
        {
            transform.LocalScale *= SmallifyPower;
            var rigidbody = body.GetComponent<Rigidbody2D>();
            if (rigidbody is not null)
            {
                rigidbody.Velocity *= SlowdownPower;
            }
            return;
        }
        body.SetActive(false);
        MachineLoader.Balls.Enqueue(body);
    }
}
