using System.Numerics;

namespace Bellwisp.Bot;

/// <summary>A shot that would hook: its direction, the ball as the rope catches, the hook, and the seconds until then.</summary>
internal readonly record struct BotCandidate(Vector2 Direction, FlightState AtCatch, Vector2 Hook, float FlightTime);
