using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Bot;

/// <summary>
/// Plays a level with a player's one finger: it presses at a point of the screen to shoot the rope that way,
/// holds, and lifts. Its plan is to ride the elevators up one after the other and then into the exit zone: from
/// the air it looks for a rope shot whose swing, or the flight after letting go, reaches the next elevator (or
/// the exit zone), and it lets go as soon as the flight from where it is gets there. Nothing it does reaches
/// into the game but the touches; it reads the level as a player sees it.
/// </summary>
internal sealed class BotPilot
{
    private const int Finger = 0;

    /// <summary>Directions tried for a shot, all around.</summary>
    private const int Directions = 64;

    private const float HoldHorizon = 3.5f;
    private const float FlightHorizon = 3f;
    private const float ReleaseCheckEvery = 0.1f;

    /// <summary>Seconds a shot from rest is held while the rope reels the ball up into an elevator.</summary>
    private const float WinchHold = 4f;

    /// <summary>Around where the ball died, the bot keeps clear.</summary>
    private const float DeathSpotRadius = 1f;

    /// <summary>Frames between two searches for a shot while nothing better turns up.</summary>
    private const int PlanEvery = 4;

    /// <summary>Frames between a lift and the next press, so the game sees the lift.</summary>
    private const int PressCooldown = 2;

    private readonly GameEngine _engine;
    private readonly RaycastHit2D[] _hits = new RaycastHit2D[RopeController.HitsCacheSize];
    private readonly int _obstacles = Layers.Get(RopeController.ObstaclesLayer);
    private readonly List<Vector2> _deaths = new();
    private FlightModel? _model;
    private GameObject? _level;
    private BotArea? _ridden;
    private bool _down;
    private int _framesSinceLift = 100;
    private int _framesHeld;
    private BotPlan? _plan;
    private int _stillFrames;
    private int _framesSincePlan = 100;
    private bool _alive;
    private Vector2 _lastP;

    public BotPilot(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Whether the finger has been down at all since the level was built (the level's first touch).</summary>
    public bool Touched { get; private set; }

    /// <summary>Decides this frame's touch; call before each frame.</summary>
    public void BeforeFrame(GameObject? level)
    {
        var ball = BallController.Instance;
        if (ball == null && _alive)
        {
            // Where the ball died counts as deadly from now on, as it would for a player.
            _deaths.Add(_lastP);
        }
        _alive = ball != null;
        // In the exit zone touches do nothing any more.
        if (ball == null || level == null || GlobalSettings.ResultMode)
        {
            Lift();
            return;
        }
        if (!ReferenceEquals(level, _level))
        {
            // A new level, or the same one rebuilt after a death.
            _level = level;
            _model = null;
            _ridden = null;
            _plan = null;
        }
        var body = ball.GetComponent<Rigidbody2D>()!;
        var rope = ball.Rope!;
        _model ??= CreateModel(level, body, rope);
        var p = body.Position;
        var v = body.Velocity;
        _lastP = p;
        _stillFrames = v.Length() < 0.3f ? _stillFrames + 1 : 0;

        bool reversed = body.GravityScale < 0f;
        if (reversed)
        {
            foreach (var area in _model.Map.Elevators)
            {
                if (area.Touches(p, 0.5f) && (_ridden is not { } ridden || area != ridden))
                {
                    _ridden = area;
                }
            }
        }
        var goal = Goal();
        var free = new FlightState(p, v, null, 0f);

        if (_down)
        {
            _framesHeld++;
            switch (rope.State)
            {
                case RopeState.Shoot:
                    return;
                case RopeState.Disconnected:
                    Lift();
                    return;
            }
            if (reversed && _plan is not { Emergency: true })
            {
                // The lift carries it now.
                Lift();
                return;
            }
            if (_plan is { Winch: true } && _framesHeld < WinchHold * 60f)
            {
                return;
            }
            var hooked = new FlightState(p, v, ToVector2(rope.Transform.Position), rope.Length);
            var hold = _model.Run(hooked, goal, HoldHorizon);
            if (hold.Outcome == FlightOutcome.Arrived)
            {
                return;
            }
            var letGo = _model.Run(free, goal, FlightHorizon);
            if (letGo.Outcome == FlightOutcome.Arrived
                || (hold.Outcome == FlightOutcome.Died && hold.Time < 1f)
                || _framesHeld > 60 * 8
                || (_plan?.ReleaseAt is { } at && _framesHeld / 60f > at + 0.6f && _stillFrames == 0))
            {
                Lift();
            }
            return;
        }

        _framesSinceLift++;
        if (_framesSinceLift < PressCooldown || ++_framesSincePlan < PlanEvery)
        {
            return;
        }
        _framesSincePlan = 0;
        var ahead = _model.Run(free, goal, FlightHorizon);
        // An elevator carries the ball by itself, unless it carries it into something deadly or nowhere.
        if (ahead.Outcome == FlightOutcome.Arrived || (reversed && ahead.Outcome != FlightOutcome.Died && _stillFrames < 30))
        {
            return;
        }
        if (!Touched && _stillFrames < 10)
        {
            // The ball settles where the level put it before the first touch.
            return;
        }
        // Resting under the goal, the rope reels the ball up, whatever the swing would do.
        var plan = !reversed && _stillFrames > 10 && goal is { } above && above.Bottom > p.Y ? WinchShot(free) : BestShot(free, goal);
        if (plan is null && (ahead.Outcome == FlightOutcome.Died || _stillFrames > 30))
        {
            plan = FallbackShot(free, goal);
        }
        if (plan is not null && reversed)
        {
            // Out of an elevator that would carry the ball into danger, or that holds it against a ceiling.
            plan = plan with { Emergency = true };
        }
        if (plan is not null)
        {
            Press(p, plan);
        }
    }

    /// <summary>The next elevator above the one last ridden, or the exit zone once there is none.</summary>
    private BotArea? Goal()
    {
        var map = _model!.Map;
        float ridden = _ridden?.Top ?? float.MinValue;
        BotArea? next = null;
        foreach (var area in map.Elevators)
        {
            if (area.Top > ridden + 1f && (next is not { } best || area.Top < best.Top))
            {
                next = area;
            }
        }
        return next ?? map.Exit;
    }

    private BotPlan? BestShot(FlightState free, BotArea? goal)
    {
        var candidates = Candidates(free);
        var plans = new BotPlan?[candidates.Count];
        // The model only reads the map, so the shots are weighed side by side; the pick does not depend on the order.
        Parallel.For(0, candidates.Count, i => plans[i] = Evaluate(candidates[i], goal));
        BotPlan? best = null;
        foreach (var plan in plans)
        {
            if (plan is not null && (best is null || plan.ArrivalTime < best.ArrivalTime))
            {
                best = plan;
            }
        }
        return best;
    }

    /// <summary>Where a shot would lead: the swing, and for every moment of the swing the flight after letting go.</summary>
    private BotPlan? Evaluate(BotCandidate candidate, BotArea? goal)
    {
        var hooked = FlightModel.Hooked(candidate.AtCatch, candidate.Hook);
        int steps = (int)(HoldHorizon / FlightModel.Step);
        int checkEvery = (int)(ReleaseCheckEvery / FlightModel.Step);
        for (int i = 0; i <= steps; i++)
        {
            if (i % checkEvery == 0)
            {
                var letGo = _model!.Run(hooked with { Hook = null }, goal, FlightHorizon);
                if (letGo.Outcome == FlightOutcome.Arrived)
                {
                    float at = candidate.FlightTime + i * FlightModel.Step;
                    return new BotPlan(candidate.Direction, candidate.Hook, at, at + letGo.Time);
                }
            }
            var outcome = _model!.Advance(ref hooked, goal);
            if (outcome == FlightOutcome.Arrived)
            {
                return new BotPlan(candidate.Direction, candidate.Hook, null, candidate.FlightTime + (i + 1) * FlightModel.Step);
            }
            if (outcome != FlightOutcome.Open)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>From rest: the most upright shot that hooks, held until an elevator takes the ball.</summary>
    private BotPlan? WinchShot(FlightState free)
    {
        BotCandidate? best = null;
        foreach (var candidate in Candidates(free))
        {
            if (candidate.Direction.Y > 0.5f && (best is not { } b || candidate.Direction.Y > b.Direction.Y))
            {
                best = candidate;
            }
        }
        return best is { } shot ? new BotPlan(shot.Direction, shot.Hook, WinchHold, WinchHold) { Winch = true } : null;
    }

    /// <summary>When nothing reaches the goal: the shot that keeps the ball alive longest, towards the goal.</summary>
    private BotPlan? FallbackShot(FlightState free, BotArea? goal)
    {
        var target = goal?.Center ?? free.Position + Vector2.UnitY * 30f;
        BotPlan? best = null;
        float bestScore = float.MinValue;
        foreach (var candidate in Candidates(free))
        {
            var (outcome, time) = _model!.Run(FlightModel.Hooked(candidate.AtCatch, candidate.Hook), goal, HoldHorizon);
            float survival = outcome == FlightOutcome.Died ? time : HoldHorizon;
            // Alive first, then towards the goal, then high.
            float score = survival * 100f + Vector2.Dot(candidate.Direction, Vector2.Normalize(target - free.Position)) * 10f
                + candidate.Hook.Y * 0.01f;
            if (score > bestScore)
            {
                bestScore = score;
                best = new BotPlan(candidate.Direction, candidate.Hook, 1.5f, candidate.FlightTime + time);
            }
        }
        return best;
    }

    /// <summary>Every direction whose shot would hook something: where the rope would catch, and where the ball
    /// would be by then. The rope's tip flies one physics step at a time along the line from wherever the ball is,
    /// so the catch is found with the ball where it will be when the tip gets there.</summary>
    private List<BotCandidate> Candidates(FlightState free)
    {
        var rope = BallController.Instance!.Rope!;
        float reach = rope.RopeMaxDistance;
        float perStep = rope.RopeShootSpeed * _engine.Time.FixedDeltaTime;
        int substeps = Math.Max(1, (int)MathF.Round(_engine.Time.FixedDeltaTime / FlightModel.Step));
        var candidates = new List<BotCandidate>(Directions);
        foreach (var direction in Aims(free.Position, reach))
        {
            if (!FirstObstacle(free.Position, direction, reach, out var first))
            {
                continue;
            }
            // The press reaches the rope in the next frame, then the tip needs this many steps.
            int steps = 1 + (int)MathF.Ceiling(first.Distance / perStep);
            var state = free;
            bool alive = true;
            for (int s = 0; s < steps * substeps && alive; s++)
            {
                alive = _model!.Advance(ref state, null) != FlightOutcome.Died;
            }
            if (!alive || !FirstObstacle(state.Position, direction, MathF.Min(reach, (steps - 1) * perStep + perStep), out var hit)
                || hit.Rigidbody == null || hit.Rigidbody.GetComponent<DisableHook>() is not null)
            {
                continue;
            }
            candidates.Add(new BotCandidate(direction, state, hit.Point, steps * _engine.Time.FixedDeltaTime));
        }
        return candidates;
    }

    /// <summary>A fan of directions all around, and the directions of the hookable points in reach, one per
    /// half degree.</summary>
    private List<Vector2> Aims(Vector2 from, float reach)
    {
        var aims = new List<Vector2>(Directions * 3);
        var taken = new HashSet<int>();
        for (int i = 0; i < Directions; i++)
        {
            float angle = i * MathF.Tau / Directions;
            taken.Add((int)MathF.Round(angle * 360f / MathF.PI));
            aims.Add(new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }
        foreach (var handle in _model!.Map.Handles)
        {
            var offset = handle - from;
            float distance = offset.Length();
            if (distance < 1.5f || distance > reach)
            {
                continue;
            }
            float angle = MathF.Atan2(offset.Y, offset.X);
            if (angle < 0f)
            {
                angle += MathF.Tau;
            }
            if (taken.Add((int)MathF.Round(angle * 360f / MathF.PI)))
            {
                aims.Add(offset / distance);
            }
        }
        return aims;
    }

    /// <summary>The first hit on the "Obstacles" layer, where the rope's tip stops.</summary>
    private bool FirstObstacle(Vector2 from, Vector2 direction, float distance, out RaycastHit2D hit)
    {
        int count = _engine.Physics.RaycastAll(from, direction, distance, _hits);
        for (int i = 0; i < count; i++)
        {
            if (_hits[i].Collider.GameObject.Layer == _obstacles)
            {
                hit = _hits[i];
                return true;
            }
        }
        hit = default;
        return false;
    }

    private void Press(Vector2 ball, BotPlan plan)
    {
        var camera = _engine.Scene.FindWithTag(EngineCamera.MainCameraTag)?.GetComponent<EngineCamera>();
        if (camera is null)
        {
            return;
        }
        var screen = new Vector2(_engine.Screen.Width, _engine.Screen.Height);
        // The rope flies along the line from the ball through the touched point; any point of it on the screen will do.
        for (float distance = 40f; distance >= 3f; distance *= 0.8f)
        {
            var world = ball + plan.Direction * distance;
            var point = camera.WorldToScreenPoint(new Vector3(world, 0f));
            var pixel = new Vector2(point.X, point.Y);
            if (point.Z > 0f && pixel.X > 1f && pixel.Y > 1f && pixel.X < screen.X - 1f && pixel.Y < screen.Y - 1f
                && !_engine.UI.IsPointOverUI(pixel))
            {
                _engine.Input.ReportDown(Finger, pixel);
                _down = true;
                Touched = true;
                _framesHeld = 0;
                _plan = plan;
                return;
            }
        }
    }

    private void Lift()
    {
        if (_down)
        {
            _engine.Input.ReportUp(Finger);
            _down = false;
            _framesSinceLift = 0;
            _plan = null;
        }
    }

    private FlightModel CreateModel(GameObject level, Rigidbody2D body, RopeController rope)
    {
        float radius = BallRadius(body);
        var map = LevelMap.Read(level, radius - 0.05f);
        foreach (var spot in _deaths)
        {
            map.MarkDeadly(spot, DeathSpotRadius, radius - 0.05f);
        }
        float gravity = MathF.Abs(_engine.Physics.Gravity.Y * body.GravityScale);
        // The spring joins the rope's body (held by the hook) and the ball; its stiffness counts both masses.
        var spring = rope.GetComponent<SpringJoint2D>()!;
        float ropeMass = rope.GetComponent<Rigidbody2D>()!.Mass;
        float effectiveMass = ropeMass * body.Mass / (ropeMass + body.Mass);
        float omega = MathF.Tau * spring.Frequency;
        float stiffness = effectiveMass * omega * omega / body.Mass;
        float springDamping = 2f * spring.DampingRatio * omega * effectiveMass / body.Mass;
        return new FlightModel(map, gravity, body.LinearDamping, radius, rope.RopeDistanceSpeed, rope.RopeMinDistance,
            stiffness, springDamping);
    }

    private static float BallRadius(Rigidbody2D body)
    {
        var circle = body.GetComponent<CircleCollider2D>();
        var scale = body.Transform.LossyScale;
        return circle is null ? 1f : circle.Radius * MathF.Max(scale.X, scale.Y);
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
