using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// Goes on a static breakable block, after its <see cref="DestroyAfterHits"/>, so that a body that breaks it
/// smashes through instead of bouncing off: the body carries on with the velocity it hit the block with, less a
/// share, and the block leaves the physics at once, before it is removed at the end of the frame. A hit that
/// leaves the block standing bounces as usual. This is what lets a rising ball climb the finish tower.
/// </summary>
public sealed class SmashThrough : Component, ICollisionHandler
{
    private DestroyAfterHits? _hits;
    private bool _smashed;

    /// <summary>Share of its speed a body keeps when it breaks through.</summary>
    public float SpeedKept { get; set; } = 1f;

    public void OnCollisionEnter(Collision2D collision)
    {
        // A broken block has disabled itself; one that never could break (hit points below 0 from the start)
        // has not, and stays solid.
        if (_smashed || _hits is null || _hits.HP >= 0f || _hits.Enabled)
        {
            return;
        }
        _smashed = true;
        foreach (var collider in GameObject.GetComponentsInChildren<Collider2D>())
        {
            collider.Enabled = false;
        }
        var body = collision.Rigidbody;
        if (body is not null && body.BodyType == RigidbodyType2D.Dynamic)
        {
            // The block does not move, so the relative velocity of an enter is the body's own before the solver
            // bounced it.
            body.Velocity = collision.RelativeVelocity * SpeedKept;
        }
    }

    protected override void Awake() => _hits = GetComponent<DestroyAfterHits>();
}
