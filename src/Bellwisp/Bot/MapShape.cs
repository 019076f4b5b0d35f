using System.Numerics;

namespace Bellwisp.Bot;

/// <summary>A collider's shape in the level plane: a box turned about its centre, or a circle.</summary>
internal readonly record struct MapShape(Vector2 Center, Vector2 HalfSize, float Angle, float Radius)
{
    public static MapShape Box(Vector2 center, Vector2 halfSize, float angle) => new(center, halfSize, angle, 0f);

    public static MapShape Circle(Vector2 center, float radius) => new(center, Vector2.Zero, 0f, radius);

    /// <summary>How far the shape reaches from its centre.</summary>
    public float Reach => Radius > 0f ? Radius : HalfSize.Length();

    /// <summary>The disc the shape sweeps turning about its centre.</summary>
    public MapShape Swept => Circle(Center, Reach);

    /// <summary>Points to aim a rope at: a circle's centre; a box's corners and points every 2 units along its edges.</summary>
    public IEnumerable<Vector2> Handles()
    {
        if (Radius > 0f)
        {
            yield return Center;
            yield break;
        }
        var rotation = Matrix3x2.CreateRotation(Angle);
        var corners = new[]
        {
            new Vector2(-HalfSize.X, -HalfSize.Y), new Vector2(HalfSize.X, -HalfSize.Y),
            new Vector2(HalfSize.X, HalfSize.Y), new Vector2(-HalfSize.X, HalfSize.Y),
        };
        for (int i = 0; i < 4; i++)
        {
            var from = corners[i];
            var to = corners[(i + 1) % 4];
            int count = Math.Max(1, (int)(Vector2.Distance(from, to) / 2f));
            for (int k = 0; k < count; k++)
            {
                yield return Center + Vector2.Transform(Vector2.Lerp(from, to, k / (float)count), rotation);
            }
        }
    }

    /// <summary>Distance from <paramref name="point"/> to the shape (0 inside).</summary>
    public float Distance(Vector2 point)
    {
        if (Radius > 0f)
        {
            return MathF.Max(0f, Vector2.Distance(point, Center) - Radius);
        }
        var local = Vector2.Transform(point - Center, Matrix3x2.CreateRotation(-Angle));
        return Vector2.Distance(local, Vector2.Clamp(local, -HalfSize, HalfSize));
    }
}
