using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Camera;

/// <summary>
/// A perspective camera looking along its transform's forward (+z by default) with +x on the right of the
/// screen and +y up. Screen points are pixels with the origin at the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Colour the host clears to before drawing (RGBA 0..1).</summary>
    public Vector4 BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    public float Aspect => Engine.Screen.Aspect;

    public Vector2 ScreenSize => new(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, ScreenSize);

    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = screenSize.Y == 0 ? 1f : screenSize.X / screenSize.Y;
        float ndcX = screenPoint.X / screenSize.X * 2f - 1f;
        float ndcY = screenPoint.Y / screenSize.Y * 2f - 1f;
        var rotation = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var direction = Vector3.Normalize(forward + right * (ndcX * tanHalf * aspect) + up * (ndcY * tanHalf));
        return new Ray(Transform.Position, direction);
    }

    /// <summary>Screen pixels (x, y) and the depth along the view direction (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, ScreenSize);

    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = screenSize.Y == 0 ? 1f : screenSize.X / screenSize.Y;
        var rotation = Transform.Rotation;
        var offset = world - Transform.Position;
        float x = Vector3.Dot(offset, Vector3.Transform(Vector3.UnitX, rotation));
        float y = Vector3.Dot(offset, Vector3.Transform(Vector3.UnitY, rotation));
        float z = Vector3.Dot(offset, Vector3.Transform(Vector3.UnitZ, rotation));
        if (MathF.Abs(z) < 1e-6f)
        {
            z = 1e-6f;
        }
        float ndcX = x / (z * tanHalf * aspect);
        float ndcY = y / (z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * screenSize.X, (ndcY + 1f) * 0.5f * screenSize.Y, z);
    }

    /// <summary>
    /// False only when the sphere of <paramref name="radius"/> about <paramref name="centre"/> lies wholly outside
    /// what the camera shows on the current screen (beside, above, below, behind, nearer than the near plane or past
    /// the far one): for work that only changes what is seen, to skip it off screen.
    /// </summary>
    public bool MaySee(Vector3 centre, float radius)
    {
        var screen = Engine.Screen;
        float tanY = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float tanX = tanY * (screen.Height == 0 ? 1f : (float)screen.Width / screen.Height);
        var rotation = Transform.Rotation;
        var offset = centre - Transform.Position;
        float z = Vector3.Dot(offset, Vector3.Transform(Vector3.UnitZ, rotation));
        if (z < NearClip - radius || z > FarClip + radius)
        {
            return false;
        }
        // A side plane through the eye at half-angle a with tan a = t: the sphere is outside when its centre is
        // farther than the radius beyond it, (|x| - z·t)·cos a > r, cos a = 1/√(1 + t²).
        float x = MathF.Abs(Vector3.Dot(offset, Vector3.Transform(Vector3.UnitX, rotation)));
        float y = MathF.Abs(Vector3.Dot(offset, Vector3.Transform(Vector3.UnitY, rotation)));
        return (x - z * tanX) <= radius * MathF.Sqrt(1f + tanX * tanX)
            && (y - z * tanY) <= radius * MathF.Sqrt(1f + tanY * tanY);
    }

    /// <summary>Where the ray through a screen point meets the plane z = <paramref name="planeZ"/>.</summary>
    public bool ScreenPointToPlane(Vector2 screenPoint, out Vector3 world, float planeZ = 0f) =>
        new WorldPlane(Vector3.UnitZ, new Vector3(0, 0, planeZ)).Intersect(ScreenPointToRay(screenPoint), out world);
}
