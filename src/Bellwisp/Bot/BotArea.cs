using System.Numerics;

namespace Bellwisp.Bot;

/// <summary>An upright rectangle of the level plane: an elevator's or the exit zone's area.</summary>
internal readonly record struct BotArea(Vector2 Min, Vector2 Max)
{
    /// <summary>Whether a ball centred at <paramref name="point"/> with <paramref name="radius"/> overlaps the area.</summary>
    public bool Touches(Vector2 point, float radius) =>
        point.X > Min.X - radius && point.X < Max.X + radius && point.Y > Min.Y - radius && point.Y < Max.Y + radius;
}
