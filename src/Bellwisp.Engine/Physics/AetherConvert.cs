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
    public static void WritePose(Transform t, Vector2 position, float angle, float previousAngle) =>
        WritePose(t, position, angle, previousAngle, PoseFacts.None);

    /// <summary><see cref="WritePose(Transform, Vector2, float, float)"/>, given what the last write of the same body
    /// found and is still true (<paramref name="known"/>); returns what this one found.</summary>
    public static PoseFacts WritePose(Transform t, Vector2 position, float angle, float previousAngle, PoseFacts known)
    {
        var parent = t.Parent;
        var found = PoseFacts.None;
        Vector3 local;
        if (parent is null)
        {
            local = new Vector3(position.X, position.Y, t.LocalPosition.Z);
        }
        else if ((known & PoseFacts.SameLocalPosition) != 0)
        {
            // A saw turning in place: the same spot, chain and local position as the last write, which gave back
            // that local position, give it again.
            local = t.LocalPosition;
            found = PoseFacts.SameLocalPosition;
        }
        else
        {
            var world = t.Position;
            local = parent.InverseTransformPoint(new Vector3(position.X, position.Y, world.Z));
            if (SameBits(local, t.LocalPosition))
            {
                found = PoseFacts.SameLocalPosition;
            }
        }
        if (angle == previousAngle)
        {
            t.LocalPosition = local;
            return found | (known & PoseFacts.FlatTurn);
        }
        // A flat turn written last time left the world rotation without tilt, and the chain is as it was.
        bool flat = (known & PoseFacts.FlatTurn) != 0;
        var q = flat ? Quaternion.Identity : t.Rotation;
        bool untilted = flat || (MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f);
        if (parent is not null && untilted && (flat || parent.Unturned))
        {
            var (sin, cos) = MathF.SinCos(angle * 0.5f);
            if (MathF.Abs(sin) > 0f && MathF.Abs(cos) > 0f)
            {
                // The inverse (-0, -0, -0, 1) times the turn about z (±0, ±0, sin, cos): x and y are each a sum of
                // exact zeros that are never all -0, so +0; z and w are sin and cos.
                t.SetLocalPose(local, new Quaternion(0f, 0f, sin, cos));
                return found | PoseFacts.FlatTurn;
            }
        }
        var rotation = untilted
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle - previousAngle) * q;
        // Position and rotation in one write: the object's children are marked moved once, not twice.
        t.SetLocalPose(local, parent is null ? rotation : parent.InverseRotation * rotation);
        return found;
    }

    public static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    public static Vector2 Rotate(Vector2 v, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(cos * v.X - sin * v.Y, sin * v.X + cos * v.Y);
    }
}
