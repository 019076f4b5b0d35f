using System.Numerics;

namespace Bellwisp.Bot;

/// <summary>A shot the bot means to make: the direction to aim in, where it expects the rope to catch, and what
/// the best release of its swing is worth (the height it throws the ball to, less the time it takes).</summary>
internal sealed record BotPlan(Vector2 Direction, Vector2 Hook, float Score)
{
    /// <summary>A shot made inside an elevator to keep out of something deadly, held as long as it helps.</summary>
    public bool Emergency { get; init; }
}
