using System.Numerics;

namespace Bellwisp.Engine.Physics;

/// <summary>A contact change recorded during the step, delivered after it. Normal and points are in world space,
/// the normal pointing from <see cref="A"/> to <see cref="B"/>.</summary>
internal readonly record struct ContactEvent(
    ContactEventKind Kind,
    bool IsTrigger,
    Collider2D A,
    Collider2D B,
    Vector2 VelocityA,
    Vector2 VelocityB,
    Vector2 Normal,
    int PointCount,
    Vector2 Point0,
    Vector2 Point1);
