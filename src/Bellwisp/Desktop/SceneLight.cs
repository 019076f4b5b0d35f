using System.Numerics;

namespace Bellwisp.Desktop;

/// <summary>The scene's one light, shared by the mesh shader and the CPU-shaded particles and lines.</summary>
internal static class SceneLight
{
    /// <summary>Direction the light travels: from above, a little from the left and mostly from the camera side,
    /// so the faces the camera sees are nearly their material's colour.</summary>
    public static readonly Vector3 Direction = Vector3.Normalize(new Vector3(0.3f, -0.5f, 0.8f));

    public const float Ambient = 0.55f;

    public const float Diffuse = 0.45f;

    /// <summary>Brightness factor of a face with world normal <paramref name="normal"/> (no highlight).</summary>
    public static float Shade(Vector3 normal) => Ambient + Diffuse * MathF.Max(Vector3.Dot(normal, -Direction), 0f);
}
