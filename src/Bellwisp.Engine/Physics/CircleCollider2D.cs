/*
 * Turns a radius, the inherited offset and a pose's scale into one Aether circle, built when the
 * collider attaches and reshaped in place when radius, offset or pose changes.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Bellwisp.Engine.Physics;

/// <summary>A circle; a non-uniform scale uses its larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private const float MinRadius = 0.001f;

    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapePose pose, List<Shape> shapes)
    {
        var shape = new CircleShape(ScaledRadius(pose), Density);
        shape.Position = Center(pose);
        shapes.Add(shape);
    }

    internal override bool ReshapeInPlace(in ShapePose pose, IReadOnlyList<Fixture> fixtures)
    {
        if (fixtures.Count != 1 || fixtures[0].Shape is not CircleShape circle)
        {
            return false;
        }
        circle.Radius = ScaledRadius(pose);
        circle.Position = Center(pose);
        return true;
    }

    /// <summary>
    /// Absolute values keep a mirrored scale from shrinking the circle: radius 0.5 at scale (-3, 2)
    /// gives 1.5, and a zero scale gives MinRadius.
    /// </summary>
    private float ScaledRadius(in ShapePose pose) =>
        MathF.Max(_radius * MathF.Max(MathF.Abs(pose.Scale.X), MathF.Abs(pose.Scale.Y)), MinRadius);

    /// <summary>
    /// The offset scales per axis with its sign, so mirroring the object mirrors the centre too.
    /// </summary>
    private nkast.Aether.Physics2D.Common.Vector2 Center(in ShapePose pose) => pose.Place(Offset * pose.Scale);
}
