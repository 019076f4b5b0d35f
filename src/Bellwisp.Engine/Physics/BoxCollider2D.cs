using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Bellwisp.Engine.Physics;

/// <summary>An axis-aligned rectangle in the object's local space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Aether cannot hold a polygon thinner than its contact slop.</summary>
    private const float MinHalfExtent = 0.005f;

    private System.Numerics.Vector2 _size = System.Numerics.Vector2.One;

    /// <summary>Width and height in the object's local space (before its scale).</summary>
    public System.Numerics.Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapePose pose, List<Shape> shapes) =>
        shapes.Add(new PolygonShape(Corners(pose), Density));

    internal override bool ReshapeInPlace(in ShapePose pose, IReadOnlyList<Fixture> fixtures)
    {
        if (fixtures.Count != 1 || fixtures[0].Shape is not PolygonShape polygon)
        {
            return false;
        }
        polygon.Vertices = Corners(pose);
        return true;
    }

    private Vertices Corners(in ShapePose pose)
    {
        float hx = MathF.Max(MathF.Abs(_size.X * pose.Scale.X) * 0.5f, MinHalfExtent);
        float hy = MathF.Max(MathF.Abs(_size.Y * pose.Scale.Y) * 0.5f, MinHalfExtent);
        var center = Offset * pose.Scale;
        // Counter-clockwise; a rotation keeps it so, and the half extents are positive whatever the scale's sign.
        return new Vertices(4)
        {
            pose.Place(center + new System.Numerics.Vector2(-hx, -hy)),
            pose.Place(center + new System.Numerics.Vector2(hx, -hy)),
            pose.Place(center + new System.Numerics.Vector2(hx, hy)),
            pose.Place(center + new System.Numerics.Vector2(-hx, hy)),
        };
    }
}
