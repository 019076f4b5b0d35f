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
/// holds, and lifts. It climbs by swinging: from the top of a flight (or from rest) it weighs every shot that would
/// hook, and for each the swing that follows and the flight after every moment of letting go; it takes the shot
/// whose best release throws the ball highest for the time it costs, with a hook in reach at the top, and lets go
/// when no later moment of the swing would do better. A flight that reaches the exit zone beats any height, and
/// the faster it arrives there the better. Nothing it does reaches into the game but the touches; it reads the
/// level as a player sees it.
/// </summary>
internal sealed class BotPilot
{
    private const int Finger = 0;

    /// <summary>Directions tried for a shot, all around.</summary>
    private const int Directions = 64;

    private const float HoldHorizon = 4f;
    private const float FlightHorizon = 3f;
    private const float ReleaseCheckEvery = 0.1f;

    /// <summary>What a second of play is worth in units of height: a swing that takes longer must throw higher.</summary>
    private const float SecondCost = 4f;

    /// <summary>A flight into the exit zone beats any height; the height it goes on to reach adds to this.</summary>
    private const float ArrivalScore = 100_000f;

    /// <summary>How long a flight into the exit zone is followed up to its top.</summary>
    private const float TowerHorizon = 6f;

    /// <summary>A flight whose top has no hook in reach has to fall back down: it counts as this much lower.</summary>
    private const float NoHookPenalty = 40f;

    /// <summary>After the top, the flight is followed this long for what the ball falls into before the rope catches.</summary>
    private const float AfterTop = 0.4f;

    /// <summary>Seconds after which a held rope is let go whatever the swing promises.</summary>
    private const float LongestHold = 10f;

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
    private float _reach;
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
            _plan = null;
        }
        var body = ball.GetComponent<Rigidbody2D>()!;
        var rope = ball.Rope!;
        _model ??= CreateModel(level, body, ball);
        _reach = rope.RopeMaxDistance;
        var p = body.Position;
        var v = body.Velocity;
        _lastP = p;
        _stillFrames = v.Length() < 0.3f ? _stillFrames + 1 : 0;
        bool reversed = body.GravityScale < 0f;
        var exit = _model.Map.Exit;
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
            var hooked = new FlightState(p, v, ToVector2(rope.Transform.Position), rope.Length);
            float now = ReleaseScore(free, exit);
            var (later, dies) = BestRelease(hooked, exit, ReleaseCheckEvery);
            if (now >= later || dies || _framesHeld > LongestHold * 60f)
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
        var ahead = Follow(free, exit);
        if (ahead.Outcome == FlightOutcome.Arrived || (reversed && ahead.Outcome != FlightOutcome.Died && _stillFrames < 30))
        {
            // On its way into the exit zone, or carried up by a lift.
            return;
        }
        if (!Touched && _stillFrames < 10)
        {
            // The ball settles where the level put it before the first touch.
            return;
        }
        if (v.Y > 0.5f && ahead.Outcome != FlightOutcome.Died)
        {
            // Still rising: the next shot is weighed from the top of the flight.
            return;
        }
        var plan = BestShot(free, exit);
        if (plan is null && (ahead.Outcome == FlightOutcome.Died || _stillFrames > 30))
        {
            plan = FallbackShot(free, exit);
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

    private BotPlan? BestShot(FlightState free, BotArea? exit)
    {
        var candidates = Candidates(free);
        var plans = new BotPlan?[candidates.Count];
        // The model only reads the map, so the shots are weighed side by side; the pick does not depend on the order.
        Parallel.For(0, candidates.Count, i => plans[i] = Evaluate(candidates[i], exit));
        BotPlan? best = null;
        foreach (var plan in plans)
        {
            if (plan is not null && (best is null || plan.Score > best.Score))
            {
                best = plan;
            }
        }
        return best;
    }

    /// <summary>What a shot is worth: the best of its swing's release moments, less the time it takes to get there.</summary>
    private BotPlan? Evaluate(BotCandidate candidate, BotArea? exit)
    {
        var (score, dies) = BestRelease(FlightModel.Hooked(candidate.AtCatch, candidate.Hook), exit, 0f);
        score -= candidate.FlightTime * SecondCost;
        return dies || float.IsNegativeInfinity(score) ? null : new BotPlan(candidate.Direction, candidate.Hook, score);
    }

    /// <summary>
    /// The best moment to let go of the swing <paramref name="hooked"/> from <paramref name="from"/> seconds on:
    /// the score of the flight after it less the wait, and whether holding on dies before any good moment comes.
    /// A swing that carries the ball into the exit zone is worth arriving.
    /// </summary>
    private (float Score, bool Dies) BestRelease(FlightState hooked, BotArea? exit, float from)
    {
        int steps = (int)(HoldHorizon / FlightModel.Step);
        int checkEvery = (int)MathF.Round(ReleaseCheckEvery / FlightModel.Step);
        int first = (int)MathF.Round(from / FlightModel.Step);
        float best = float.NegativeInfinity;
        for (int i = 0; i <= steps; i++)
        {
            if (i >= first && i % checkEvery == 0)
            {
                float score = ReleaseScore(hooked, exit) - i * FlightModel.Step * SecondCost;
                best = MathF.Max(best, score);
            }
            var outcome = _model!.Advance(ref hooked, exit);
            if (outcome == FlightOutcome.Arrived)
            {
                return (MathF.Max(best, Arrived(hooked) - i * FlightModel.Step * SecondCost), false);
            }
            if (outcome == FlightOutcome.Died)
            {
                return (best, float.IsNegativeInfinity(best));
            }
            if (outcome == FlightOutcome.Blocked)
            {
                break;
            }
        }
        return (best, false);
    }

    /// <summary>
    /// What letting go from <paramref name="state"/> is worth: the height at the top of the flight, less
    /// <see cref="NoHookPenalty"/> if nothing up there is in reach; the exit zone beats any height; a flight that
    /// dies, before or just after its top, is worth nothing.
    /// </summary>
    private float ReleaseScore(FlightState state, BotArea? exit)
    {
        state = state with { Hook = null };
        var model = _model!;
        int steps = (int)(FlightHorizon / FlightModel.Step);
        int afterTop = (int)(AfterTop / FlightModel.Step);
        var top = state.Position;
        int topStep = -1;
        for (int i = 1; i <= steps; i++)
        {
            var outcome = model.Advance(ref state, exit);
            switch (outcome)
            {
                case FlightOutcome.Arrived:
                    return Arrived(state);
                case FlightOutcome.Died:
                    return float.NegativeInfinity;
                case FlightOutcome.Blocked:
                    i = steps;
                    break;
            }
            if (topStep < 0)
            {
                if (state.Position.Y > top.Y)
                {
                    top = state.Position;
                }
                if (state.Velocity.Y <= 0f)
                {
                    topStep = i;
                }
            }
            else if (i - topStep >= afterTop)
            {
                break;
            }
        }
        return HookInReach(top) ? top.Y : top.Y - NoHookPenalty;
    }

    /// <summary>What arriving in the exit zone as <paramref name="state"/> is worth: the top of the flight on from there,
    /// which is how far up the finish tower the ball will get.</summary>
    private float Arrived(FlightState state)
    {
        state = state with { Hook = null };
        int steps = (int)(TowerHorizon / FlightModel.Step);
        float top = state.Position.Y;
        for (int i = 0; i < steps && state.Velocity.Y > 0f; i++)
        {
            if (_model!.Advance(ref state, null) != FlightOutcome.Open)
            {
                break;
            }
            top = MathF.Max(top, state.Position.Y);
        }
        return ArrivalScore + top;
    }

    /// <summary>Whether a hookable point is in the rope's reach from <paramref name="point"/>, level with it or above.</summary>
    private bool HookInReach(Vector2 point)
    {
        float reach = _reach * 0.95f;
        foreach (var handle in _model!.Map.Handles)
        {
            if (handle.Y > point.Y - 2f && Vector2.DistanceSquared(handle, point) < reach * reach)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The free flight from here, until it arrives, dies or the horizon ends.</summary>
    private (FlightOutcome Outcome, float Time) Follow(FlightState free, BotArea? exit) => _model!.Run(free, exit, FlightHorizon);

    /// <summary>When nothing climbs: the shot that keeps the ball alive longest, upwards.</summary>
    private BotPlan? FallbackShot(FlightState free, BotArea? exit)
    {
        BotPlan? best = null;
        float bestScore = float.MinValue;
        foreach (var candidate in Candidates(free))
        {
            var (outcome, time) = _model!.Run(FlightModel.Hooked(candidate.AtCatch, candidate.Hook), exit, HoldHorizon);
            float survival = outcome == FlightOutcome.Died ? time : HoldHorizon;
            // Alive first, then high.
            float score = survival * 100f + candidate.Direction.Y * 10f + candidate.Hook.Y * 0.01f;
            if (score > bestScore)
            {
                bestScore = score;
                best = new BotPlan(candidate.Direction, candidate.Hook, float.MinValue);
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

    private FlightModel CreateModel(GameObject level, Rigidbody2D body, BallController ball)
    {
        var rope = ball.Rope!;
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
            stiffness, springDamping, ball.MoveSensitivity / body.Mass);
    }

    private static float BallRadius(Rigidbody2D body)
    {
        var circle = body.GetComponent<CircleCollider2D>();
        var scale = body.Transform.LossyScale;
        return circle is null ? 1f : circle.Radius * MathF.Max(scale.X, scale.Y);
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
