using System.Numerics;

namespace Bellwisp.Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since emission.</summary>
    public float Age;

    public float Lifetime;

    /// <summary>Edge length at emission, in world units.</summary>
    public float StartSize;

    /// <summary>Spin about the view axis, in degrees.</summary>
    public float Rotation;

    public float AngularVelocity;

    /// <summary>The emitter's scale at emission; gravity acts on the particle scaled by it.</summary>
    public float Scale;

    /// <summary>0 at emission, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}
