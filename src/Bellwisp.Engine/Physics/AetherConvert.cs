using System.Numerics;
using Bellwisp.Engine.Scene;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bellwisp.Engine.Physics;

/// <summary>The one place where our vectors and degrees meet Aether's vectors and radians.</summary>
internal static class AetherConvert
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);

    /// <summary>World (x, y) of a transform.</summary>
    public static Vector2 WorldPosition2D(Transform t)
    {
        var p = t.Parent is null ? t.LocalPosition : t.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>World rotation about z of a transform, in radians.</summary>
    public static float WorldAngle(Transform t)
    {
        var q = t.Rotation;
        // The common 2D case (no tilt) needs no Euler decomposition.
        if (MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f)
        {
            return 2f * MathF.Atan2(q.Z, q.W);
        }
        return EulerMath.ToEuler(q).Z * Deg2Rad;
    }

    /// <summary>World (x, y) of the lossy scale.</summary>
    public static Vector2 WorldScale2D(Transform t)
    {
        var s = t.LossyScale;
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Puts a body's pose into a transform, keeping its z and any tilt out of the plane.</summary>
    public static void WritePose(Transform t, Vector2 position, float angle, float previousAngle)
    {
        var parent = t.Parent;
        Vector3 local;
        if (parent is null)
        {
            local = new Vector3(position.X, position.Y, t.LocalPosition.Z);
        }
        else
        {
            var world = t.Position;
            local = parent.InverseTransformPoint(new Vector3(position.X, position.Y, world.Z));
        }
        if (angle == previousAngle)
        {
            t.LocalPosition = local;
            return;
        }
        var q = t.Rotation;
        var rotation = MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle - previousAngle) * q;
        // Position and rotation in one write: the object's children are marked moved once, not twice.
        t.SetLocalPose(local, parent is null ? rotation : parent.InverseRotation * rotation);
    }

    public static Vector2 Rotate(Vector2 v, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(cos * v.X - sin * v.Y, sin * v.X + cos * v.Y);
    }
}
