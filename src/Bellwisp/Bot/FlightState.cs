using System.Numerics;

namespace Bellwisp.Bot;

/// <summary>The ball as the bot's model moves it: free, or on a rope of <see cref="RopeLength"/> from <see cref="Hook"/>.</summary>
/// <param name="Clear">It has been clear of every solid piece: from then on it bounces off them. A ball that starts
/// against one (resting on a floor) is free to move off it.</param>
internal record struct FlightState(Vector2 Position, Vector2 Velocity, Vector2? Hook, float RopeLength, bool Clear = false);
