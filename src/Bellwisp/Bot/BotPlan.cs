using System.Numerics;

namespace Bellwisp.Bot;

/// <summary>A shot the bot means to make: the direction to aim in, where it expects the rope to catch, and
/// when (seconds from now) it expects to let go, or null to ride the rope into the goal.</summary>
internal sealed record BotPlan(Vector2 Direction, Vector2 Hook, float? ReleaseAt, float ArrivalTime)
{
    /// <summary>A shot from rest, held while the rope reels the ball up.</summary>
    public bool Winch { get; init; }

    /// <summary>A shot made inside an elevator to keep out of something deadly, held as long as it helps.</summary>
    public bool Emergency { get; init; }
}
