using System.Numerics;

namespace Bellwisp.Engine.Camera;

/// <summary>A plane through <see cref="Point"/> with <see cref="Normal"/>; the level plane is z = 0.</summary>
public readonly record struct WorldPlane(Vector3 Normal, Vector3 Point)
{
    public static WorldPlane LevelPlane => new(Vector3.UnitZ, Vector3.Zero);

    /// <summary>Distance along the ray to the plane; false when the ray is parallel or points away.</summary>
    public bool Raycast(Ray ray, out float distance)
    {
        float denominator = Vector3.Dot(Normal, ray.Direction);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            distance = 0f;
            return false;
        }
        distance = Vector3.Dot(Point - ray.Origin, Normal) / denominator;
        return distance >= 0f;
    }

    public bool Intersect(Ray ray, out Vector3 point)
    {
        bool hit = Raycast(ray, out float distance);
        point = hit ? ray.GetPoint(distance) : default;
        return hit;
    }
}
