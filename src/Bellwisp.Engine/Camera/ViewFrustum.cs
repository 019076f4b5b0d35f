using System.Numerics;
using System.Runtime.CompilerServices;

namespace Bellwisp.Engine.Camera;

/// <summary>
/// What a camera shows on one screen, as its eye, axes and side planes: worked out once by
/// <see cref="Camera.Frustum"/> and asked for many spheres (a set of decorations asks for all of its members in one loop).
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Vector3 _position;
    private readonly Vector3 _right;
    private readonly Vector3 _up;
    private readonly Vector3 _forward;
    private readonly float _tanX;
    private readonly float _tanY;
    private readonly float _secX;
    private readonly float _secY;
    private readonly float _near;
    private readonly float _far;

    internal ViewFrustum(Vector3 position, Vector3 right, Vector3 up, Vector3 forward, float tanX, float tanY, float secX, float secY, float near, float far)
    {
        (_position, _right, _up, _forward) = (position, right, up, forward);
        (_tanX, _tanY, _secX, _secY, _near, _far) = (tanX, tanY, secX, secY, near, far);
    }

    internal float Near => _near;

    internal float Far => _far;

    /// <summary>False only when the sphere lies wholly outside the view (see <see cref="Camera.MaySee"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] // asked in a loop: the loop's calls overlap
    public bool MaySee(Vector3 centre, float radius)
    {
        var offset = centre - _position;
        float z = Vector3.Dot(offset, _forward);
        if (z < _near - radius || z > _far + radius)
        {
            return false;
        }
        // A side plane through the eye at half-angle a with tan a = t: the sphere is outside when its centre is
        // farther than the radius beyond it, (|x| - z·t)·cos a > r, 1/cos a = √(1 + t²).
        float x = MathF.Abs(Vector3.Dot(offset, _right));
        float y = MathF.Abs(Vector3.Dot(offset, _up));
        return x - z * _tanX <= radius * _secX && y - z * _tanY <= radius * _secY;
    }
}
