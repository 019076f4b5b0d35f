using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bellwisp.Engine.Physics;

/// <summary>Where a collider sits on the body that carries it: offset and rotation in the body's frame, and the
/// collider object's world scale.</summary>
internal readonly record struct ShapePose(Vector2 Position, float Angle, Vector2 Scale)
{
    /// <summary>A point already scaled into the collider's frame, placed into the body's frame.</summary>
    public AVector2 Place(Vector2 scaledLocal) => (Position + AetherConvert.Rotate(scaledLocal, Angle)).ToAether();

    public bool NearlyEquals(in ShapePose other) =>
        Vector2.DistanceSquared(Position, other.Position) < 1e-10f
        && MathF.Abs(Angle - other.Angle) < 1e-6f
        && Vector2.DistanceSquared(Scale, other.Scale) < 1e-10f;
}
