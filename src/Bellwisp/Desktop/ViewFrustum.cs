using System.Numerics;

namespace Bellwisp.Desktop;

/// <summary>
/// The six planes of a view-projection (System.Numerics layout) as OpenGL clips it, to skip meshes wholly outside
/// the picture. The tests are conservative: a box that might show is always kept.
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;
    private readonly Vector4 _near;
    private readonly Vector4 _far;

    public ViewFrustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = w + x;
        _right = w - x;
        _bottom = w + y;
        _top = w - y;
        // The matrix maps depth to 0..1 but OpenGL clips at −1..1: keep what OpenGL keeps, a little nearer than the
        // near plane included.
        _near = w + z;
        _far = w - z;
    }

    /// <summary>False only when the box <paramref name="halfExtents"/> (local, centred) turned and placed by
    /// <paramref name="model"/> lies wholly outside one of the planes.</summary>
    public bool MayShow(in Matrix4x4 model, Vector3 halfExtents)
    {
        var centre = model.Translation;
        // Half extents of the world box around the turned one.
        var extents = new Vector3(
            halfExtents.X * MathF.Abs(model.M11) + halfExtents.Y * MathF.Abs(model.M21) + halfExtents.Z * MathF.Abs(model.M31),
            halfExtents.X * MathF.Abs(model.M12) + halfExtents.Y * MathF.Abs(model.M22) + halfExtents.Z * MathF.Abs(model.M32),
            halfExtents.X * MathF.Abs(model.M13) + halfExtents.Y * MathF.Abs(model.M23) + halfExtents.Z * MathF.Abs(model.M33));
        return Inside(_left, centre, extents) && Inside(_right, centre, extents) && Inside(_bottom, centre, extents)
            && Inside(_top, centre, extents) && Inside(_near, centre, extents) && Inside(_far, centre, extents);
    }

    private static bool Inside(Vector4 plane, Vector3 centre, Vector3 extents)
    {
        var normal = new Vector3(plane.X, plane.Y, plane.Z);
        float reach = extents.X * MathF.Abs(normal.X) + extents.Y * MathF.Abs(normal.Y) + extents.Z * MathF.Abs(normal.Z);
        return Vector3.Dot(normal, centre) + plane.W >= -reach;
    }
}
