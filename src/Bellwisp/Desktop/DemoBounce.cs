/*
 * Fixed steps time how long the body stays slow and then put it back at the drop point, while each
 * hard enough collision moves the particle system to the contact and emits there.
 */
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Desktop;

/// <summary>A physics ball that bursts sparks on every impact and is dropped again once it comes to rest.</summary>
internal sealed class DemoBounce : Component, IFixedUpdatable, ICollisionHandler
{
    private Rigidbody2D? _body;
    private float _restingFor;

    public Vector3 DropFrom { get; set; }

    public ParticleSystem? Sparks { get; set; }

    public void FixedUpdate()
    {
        _body ??= GetComponent<Rigidbody2D>();
        if (_body is null)
        {
            return;
        }
        // One step at 0.5 or faster clears the timer, so the brief slow top of a bounce doesn't
        // add up to a rest.
        _restingFor = _body.Velocity.Length() < 0.5f ? _restingFor + Time.DeltaTime : 0f;
        if (_restingFor > 0.4f)
        {
            _restingFor = 0f;
            Transform.Position = DropFrom;
            _body.Velocity = Vector2.Zero;
        }
    }

    public void OnCollisionEnter(Collision2D collision)
    {
        float impact = collision.RelativeVelocity.Length();
        // The contact count is checked because GetContact(0) below needs at least one.
        if (Sparks is null || impact < 1f || collision.ContactCount == 0)
        {
            return;
        }
        var point = collision.GetContact(0);
        Sparks.Transform.Position = new Vector3(point.X, point.Y, 0f);
        // An impact of 10 gives 15 sparks; 2 gives 3, raised to 4; 30 gives 45, cut to 40.
        Sparks.Emit((int)Math.Clamp(impact * 1.5f, 4f, 40f));
    }
}
