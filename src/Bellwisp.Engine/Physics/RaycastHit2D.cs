using System.Numerics;

namespace Bellwisp.Engine.Physics;

/// <summary>One collider met by a ray: where, its surface normal there, and how far along the ray.</summary>
/// <param name="Rigidbody">The body the collider is attached to, or null for a collider without one.</param>
/// <param name="Fraction">Distance divided by the length of the cast.</param>
public readonly record struct RaycastHit2D(
    Collider2D Collider,
    Rigidbody2D? Rigidbody,
    Vector2 Point,
    Vector2 Normal,
    float Distance,
    float Fraction);
