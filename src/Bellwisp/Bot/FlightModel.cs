using System.Numerics;

namespace Bellwisp.Bot;

/// <summary>
/// A small model of the ball, good for a few seconds ahead: gravity (reversed in elevators), the ball's drag and
/// the physics' top speed, bounces off solid pieces, and while hooked the rope's damped spring reeling in as the
/// real one does and the sideways push the way the ball moves. Predictions drift all the same; the bot looks again every frame.
/// </summary>
internal sealed class FlightModel
{
    public const float Step = 1f / 120f;

    /// <summary>Aether moves a body at most 2 units per step of 1/60 s.</summary>
    public const float MaxSpeed = 120f;

    /// <summary>A ball this near an area's edge counts as inside it, as the trigger would.</summary>
    private const float TouchMargin = 0.3f;

    /// <summary>The ball's restitution.</summary>
    private const float Bounciness = 0.35f;

    private readonly LevelMap _map;
    private readonly float _gravity;
    private readonly float _damping;
    private readonly float _ballRadius;
    private readonly float _reelSpeed;
    private readonly float _minRope;
    private readonly float _stiffness;
    private readonly float _springDamping;
    private readonly float _push;

    /// <param name="gravity">The size of the ball's gravity, units per second squared.</param>
    /// <param name="stiffness">The rope's pull per unit of stretch on the ball, per unit of the ball's mass.</param>
    /// <param name="springDamping">The rope's damping along itself, per unit of the ball's mass.</param>
    /// <param name="push">The sideways push while hooked, per unit of the ball's mass.</param>
    public FlightModel(LevelMap map, float gravity, float damping, float ballRadius, float reelSpeed, float minRope,
        float stiffness, float springDamping, float push)
    {
        _push = push;
        _stiffness = stiffness;
        _springDamping = springDamping;
        _map = map;
        _gravity = gravity;
        _damping = damping;
        _ballRadius = ballRadius;
        _reelSpeed = reelSpeed;
        _minRope = minRope;
    }

    public LevelMap Map => _map;

    /// <summary>The ball as the rope catches at <paramref name="hook"/>: the rope's length is the distance.</summary>
    public static FlightState Hooked(FlightState free, Vector2 hook) =>
        free with { Hook = hook, RopeLength = Vector2.Distance(free.Position, hook) };

    /// <summary>Moves <paramref name="state"/> by one model step and says whether that ended the flight. A ball that
    /// runs into a solid piece stops short of it.</summary>
    /// <param name="goal">The area whose reaching ends the flight (the exit zone), or none.</param>
    public FlightOutcome Advance(ref FlightState state, BotArea? goal)
    {
        var p = state.Position;
        var v = state.Velocity;
        bool reversed = _map.InElevator(p, _ballRadius);
        v.Y += (reversed ? _gravity : -_gravity) * Step;
        v /= 1f + _damping * Step;
        float speed = v.Length();
        if (speed > MaxSpeed)
        {
            v *= MaxSpeed / speed;
        }
        float rope = state.RopeLength;
        if (state.Hook is { } hook)
        {
            if (rope > _minRope)
            {
                rope -= _reelSpeed * Step;
            }
            // The rope is a damped spring that pulls and pushes towards its length.
            var along = p - hook;
            float length = along.Length();
            if (length > 0f)
            {
                var normal = along / length;
                float stretch = length - rope;
                float closing = Vector2.Dot(v, normal);
                v -= normal * ((_stiffness * stretch + _springDamping * closing) * Step);
            }
            v.X += (v.X >= 0f ? _push : -_push) * Step;
        }
        var next = p + v * Step;
        if (_map.IsDeadly(next))
        {
            state = state with { Position = next, Velocity = v, RopeLength = rope };
            return FlightOutcome.Died;
        }
        // It bounces off solid pieces, one axis at a time, and slides along a floor or a wall as the ball does when
        // a rope drags it.
        bool clear = state.Clear || !_map.IsSolid(p);
        if (!clear && _map.IsSolid(next) && EscapeDirection(p) is { } away && Vector2.Dot(next - p, away) < 0f)
        {
            // Resting against a piece: it can slide along it or leave it, but not sink into it.
            var into = Vector2.Dot(v, away) * away;
            v -= into;
            next = p + v * Step;
        }
        if (clear && _map.IsSolid(next))
        {
            if (!_map.IsSolid(new Vector2(next.X, p.Y)))
            {
                next = new Vector2(next.X, p.Y);
                v.Y *= -Bounciness;
            }
            else if (!_map.IsSolid(new Vector2(p.X, next.Y)))
            {
                next = new Vector2(p.X, next.Y);
                v.X *= -Bounciness;
            }
            else
            {
                state = state with { Velocity = -v * Bounciness, RopeLength = rope, Clear = clear };
                return FlightOutcome.Blocked;
            }
        }
        state = state with { Position = next, Velocity = v, RopeLength = rope, Clear = clear };
        return goal is { } area && area.Touches(next, _ballRadius - TouchMargin) ? FlightOutcome.Arrived : FlightOutcome.Open;
    }

    /// <summary>The way out of the pieces around a ball that touches them: towards the clear points around it.</summary>
    private Vector2? EscapeDirection(Vector2 p)
    {
        var sum = Vector2.Zero;
        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.Tau / 8f;
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            if (!_map.IsSolid(p + direction * LevelMap.CellSize * 1.5f))
            {
                sum += direction;
            }
        }
        return sum.LengthSquared() > 0f ? Vector2.Normalize(sum) : null;
    }

    /// <summary>Runs the model for up to <paramref name="seconds"/>; returns how it ends and when.</summary>
    public (FlightOutcome Outcome, float Time) Run(FlightState state, BotArea? goal, float seconds)
    {
        int steps = (int)(seconds / Step);
        for (int i = 1; i <= steps; i++)
        {
            var outcome = Advance(ref state, goal);
            if (outcome != FlightOutcome.Open)
            {
                return (outcome, i * Step);
            }
        }
        return (FlightOutcome.Open, seconds);
    }
}
