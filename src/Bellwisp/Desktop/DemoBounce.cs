using System.Numerics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Desktop;

/// <summary>Drops its object onto a floor under gravity, bouncing with a burst of sparks, and drops it again once it settles.</summary>
internal sealed class DemoBounce : Component, IFixedUpdatable
{
    private float _velocity;

    public float DropHeight { get; set; } = 14f;

    public float FloorY { get; set; }

    public float Radius { get; set; } = 0.5f;

    public float Gravity { get; set; } = 30f;

    public float Restitution { get; set; } = 0.7f;

    public ParticleSystem? Sparks { get; set; }

    public void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        _velocity -= Gravity * dt;
        var position = Transform.Position;
        position.Y += _velocity * dt;
        if (position.Y - Radius <= FloorY && _velocity < 0f)
        {
            position.Y = FloorY + Radius;
            float impact = -_velocity;
            _velocity = impact * Restitution;
            if (Sparks is not null)
            {
                Sparks.Transform.Position = new Vector3(position.X, FloorY, position.Z);
                Sparks.Emit((int)Math.Clamp(impact * 1.5f, 4f, 40f));
            }
            if (_velocity < 4f)
            {
                position.Y = DropHeight;
                _velocity = 0f;
            }
        }
        Transform.Position = position;
    }
}
