using System.Numerics;

namespace Bellwisp.Bot;

/// <summary>An upright rectangle of the level plane: an elevator's or the exit zone's area.</summary>
internal readonly record struct BotArea(Vector2 Min, Vector2 Max, bool IsExit = false)
{
    public Vector2 Center => (Min + Max) / 2f;

    public float Top => Max.Y;

    public float Bottom => Min.Y;

    /// <summary>Whether a ball centred at <paramref name="point"/> with <paramref name="radius"/> overlaps the area.</summary>
    public bool Touches(Vector2 point, float radius) =>
        point.X > Min.X - radius && point.X < Max.X + radius && point.Y > Min.Y - radius && point.Y < Max.Y + radius;

    /// <summary>Whether <paramref name="point"/> lies inside, at least <paramref name="margin"/> from every edge.</summary>
    public bool Contains(Vector2 point, float margin = 0f) =>
        point.X > Min.X + margin && point.X < Max.X - margin && point.Y > Min.Y + margin && point.Y < Max.Y - margin;
}
