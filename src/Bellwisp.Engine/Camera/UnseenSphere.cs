using System.Numerics;

namespace Bellwisp.Engine.Camera;

/// <summary>
/// What <see cref="Camera.MaySee(Vector3, float, ref UnseenSphere)"/> keeps for one sphere between calls: where the
/// camera stood and how it looked when it found the sphere out of view, and how far it may move from there, without
/// turning or any other change of its view, with the sphere surely still out of view. A default value keeps nothing.
/// </summary>
public struct UnseenSphere
{
    internal Vector3 Eye;
    internal Vector3 Centre;
    internal float Radius;
    // The distance the eye may move; not above zero when nothing is kept.
    internal float Slack;
    internal Quaternion Rotation;
    internal float FieldOfView;
    internal float NearClip;
    internal float FarClip;
    internal int Width;
    internal int Height;
}
