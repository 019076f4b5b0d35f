/*
 * Turns a list of corners into Aether polygon shapes. Both overrides start from the same helper,
 * which places the corners with the given pose and returns counter-clockwise convex pieces: one
 * for a small convex outline, several for others, none for too few corners. One override wraps the
 * pieces in new shapes, the other writes them into existing fixtures, pairing the two by index.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using NVector2 = System.Numerics.Vector2;

namespace Bellwisp.Engine.Physics;

/// <summary>A simple polygon through the given points (object local space, either winding). A concave polygon, or
/// one with more corners than Aether allows, is split into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private NVector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The corners; the collider keeps a copy. Fewer than three make no shape.</summary>
    public IReadOnlyList<NVector2> Points
    {
        get => _points;
        set
        {
            _points = value.ToArray();
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapePose pose, List<Shape> shapes)
    {
        var pieces = Pieces(pose);
        for (int i = 0; i < pieces.Count; i++)
        {
            shapes.Add(new PolygonShape(pieces[i], Density));
        }
    }

    internal override bool ReshapeInPlace(in ShapePose pose, IReadOnlyList<Fixture> fixtures)
    {
        var pieces = Pieces(pose);
        // Pairing needs equal counts: a square dented into a concave outline may go from one piece
        // to two, which one fixture cannot hold.
        if (pieces.Count != fixtures.Count)
        {
            return false;
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            if (fixtures[i].Shape is not PolygonShape polygon)
            {
                return false;
            }
            polygon.Vertices = pieces[i];
        }
        return true;
    }

    private List<Vertices> Pieces(in ShapePose pose)
    {
        var pieces = new List<Vertices>(1);
        // With two corners the list stays empty, so no shape is added and reshaping succeeds only
        // when there are no fixtures.
        if (_points.Length < 3)
        {
            return pieces;
        }
        var vertices = new Vertices(_points.Length);
        for (int i = 0; i < _points.Length; i++)
        {
            vertices.Add(pose.Place((_points[i] + Offset) * pose.Scale));
        }
        // Checked after placing, since a mirroring scale reverses the winding.
        if (!vertices.IsCounterClockWise())
        {
            vertices.ForceCounterClockWise();
        }
        if (vertices.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && vertices.IsConvex())
        {
            pieces.Add(vertices);
            return pieces;
        }
        foreach (var piece in Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
        {
            // Partitioning can leave slivers with under three corners, which enclose no area.
            if (piece.Count >= 3)
            {
                pieces.Add(piece);
            }
        }
        return pieces;
    }
}
