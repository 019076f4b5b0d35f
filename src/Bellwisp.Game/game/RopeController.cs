using System.Collections;
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Services;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// The ball's rope. A shot sends its tip outwards one physics step at a time; the first piece on the
/// "Obstacles" layer that the growing rope meets becomes the hook, and the rope turns into a spring between
/// the hook and the ball that reels in slowly down to <see cref="RopeMinDistance"/>. The rope object carries
/// its own body with a fixed joint (to the hooked piece, so the hook moves with it) and a spring joint (to
/// the ball), and a two-point line.
/// </summary>
public sealed class RopeController : Component, IUpdatable, IFixedUpdatable
{
    /// <summary>The layer whose pieces the rope can hook.</summary>
    public const string ObstaclesLayer = "Obstacles";

    /// <summary>Hits kept per cast; further ones are dropped.</summary>
    public const int HitsCacheSize = 50;

    // Allocated once so that a flying rope allocates nothing per physics step.
    private readonly Vector3[] _ropePoints = new Vector3[2];
    private readonly RaycastHit2D[] _hitsCache = new RaycastHit2D[HitsCacheSize];

    private Rigidbody2D? _rigidbody;
    private FixedJoint2D? _hookJoint;
    private SpringJoint2D? _joint;
    private LineRenderer? _rope;
    private Vector3 _direction;
    private RopeState _state = RopeState.Disconnected;
    private Rigidbody2D? _connectedBody;
    private int _obstaclesLayer;

    /// <summary>Reel-in speed: rope length removed per second of physics time while hooked.</summary>
    public float RopeDistanceSpeed { get; set; } = 1f;

    /// <summary>The rope is not reeled in any further once it is this short or shorter.</summary>
    public float RopeMinDistance { get; set; } = 5f;

    /// <summary>Reach of a shot: the flight ends without a hook once the rope is this long.</summary>
    public float RopeMaxDistance { get; set; } = 100f;

    /// <summary>Speed of the flying tip, units per second of physics time.</summary>
    public float RopeShootSpeed { get; set; } = 100f;

    /// <summary>Played when a shot starts (scene data).</summary>
    public SoundWrapper? ShotSound { get; set; }

    /// <summary>Played when the rope hooks (scene data).</summary>
    public SoundWrapper? ConnectSound { get; set; }

    public RopeState State => _state;

    /// <summary>Unit vector from the hook to the ball, refreshed at the hook and every physics step while hooked.</summary>
    public Vector3 Direction => _direction;

    /// <summary>The spring's current rest length.</summary>
    public float Length => _joint?.Distance ?? 0f;

    /// <summary>
    /// The shot routine: flies the tip from <paramref name="body"/> along <paramref name="direction"/> and hooks
    /// the first obstacle it meets. The caller runs it, on its own object, so that it stops with the caller.
    /// </summary>
    public IEnumerator Shoot(Rigidbody2D body, Vector3 direction)
    {
        ArgumentNullException.ThrowIfNull(body);
        direction = Normalized(direction);
        _state = RopeState.Shoot;
        _connectedBody = body;
        TraceState();
        ShotSound?.Play(1f, false);

        // Summed in double: in float, sixty steps of 100/60 fall just short of 100 and the flight would
        // last one step longer than its reach over its speed.
        double distance = 0;
        Rigidbody2D? hitBody = null;
        // Tested only before each wait: a step that resumes after a release still flies once more, and may hook.
        while (hitBody == null && distance < RopeMaxDistance && _state == RopeState.Shoot)
        {
            yield return Wait.PhysicsStep;
            distance += RopeShootSpeed * Time.FixedDeltaTime;
            // From where the ball is now, over the whole flown length: the rope follows the ball while it flies.
            var ball = _connectedBody!.Position;
            hitBody = FindCollision(new Vector3(ball.X, ball.Y, 0f), direction, (float)distance, out var end);
            Transform.Position = end;
            UpdateRope();
        }

        if (hitBody != null && hitBody.GetComponent<DisableHook>() == null)
        {
            _state = RopeState.Connected;
            _joint!.ConnectedBody = _connectedBody;
            _hookJoint!.ConnectedBody = hitBody;
            ConnectSound?.Play(1f, false);
            var v = _connectedBody!.Transform.Position - Transform.Position;
            _direction = Normalized(v);
            _joint.Distance = v.Length();
            TraceState();
        }
        else if (_state != RopeState.Disconnected)
        {
            _state = RopeState.Disconnected;
            TraceState();
        }
        UpdateRope();
    }

    /// <summary>Lets go of the rope. The body that fired it is kept, so the line keeps following the ball.</summary>
    public void Release()
    {
        bool changed = _state != RopeState.Disconnected;
        _state = RopeState.Disconnected;
        if (changed)
        {
            TraceState();
        }
        if (_hookJoint is not null)
        {
            _hookJoint.ConnectedBody = null;
        }
        if (_joint is not null)
        {
            _joint.ConnectedBody = null;
        }
        UpdateRope();
    }

    void IUpdatable.Update()
    {
        var body = _connectedBody;
        if (body == null)
        {
            return;
        }
        // Refreshed also while the line is hidden, so that it never shows stale ends when it appears.
        var ball = body!.Position;
        _ropePoints[0] = Transform.Position;
        _ropePoints[1] = new Vector3(ball.X, ball.Y, 0f);
        _rope?.SetPositions(_ropePoints);
        // The hooked piece is gone (a breakable block broke): nothing holds the rope any more.
        if (_state == RopeState.Connected && _hookJoint!.ConnectedBody == null)
        {
            Release();
        }
    }

    void IFixedUpdatable.FixedUpdate()
    {
        var body = _connectedBody;
        if (_state != RopeState.Connected || body == null)
        {
            return;
        }
        _direction = Normalized(body!.Transform.Position - Transform.Position);
        var joint = _joint!;
        if (joint.Distance > RopeMinDistance)
        {
            joint.Distance -= Time.FixedDeltaTime * RopeDistanceSpeed;
        }
    }

    protected override void Awake()
    {
        _rigidbody = GetComponent<Rigidbody2D>();
        _hookJoint = GetComponent<FixedJoint2D>();
        _joint = GetComponent<SpringJoint2D>();
        _rope = GetComponent<LineRenderer>();
        if (_rigidbody is null || _hookJoint is null || _joint is null || _rope is null)
        {
            throw new InvalidOperationException(
                $"The rope '{Name}' needs a Rigidbody2D, a FixedJoint2D, a SpringJoint2D and a LineRenderer on its own object.");
        }
        _obstaclesLayer = Layers.Get(ObstaclesLayer);
    }

    /// <summary>Joints act only while hooked; the line shows while the rope flies or is hooked.</summary>
    private void UpdateRope()
    {
        bool connected = _state == RopeState.Connected;
        _hookJoint!.Enabled = connected;
        _joint!.Enabled = connected;
        _rope!.Visible = _state != RopeState.Disconnected;
    }

    /// <summary>
    /// Casts the rope over <paramref name="distance"/> and returns the body to hook, if any, with the rope's end in
    /// <paramref name="collision"/>. Every layer stops the cast's walk only where it is "Obstacles"; an obstacle
    /// without a body of its own stops the tip at its surface but cannot be hooked.
    /// </summary>
    private Rigidbody2D? FindCollision(Vector3 from, Vector3 direction, float distance, out Vector3 collision)
    {
        int count = Engine.Physics.RaycastAll(
            new Vector2(from.X, from.Y), new Vector2(direction.X, direction.Y), distance, _hitsCache);
        for (int i = 0; i < count; i++)
        {
            var hit = _hitsCache[i];
            if (hit.Collider.GameObject.Layer == _obstaclesLayer)
            {
                collision = new Vector3(hit.Point.X, hit.Point.Y, 0f);
                return hit.Rigidbody;
            }
        }
        collision = from + direction * distance;
        return null;
    }

    /// <summary>
    /// Writes a "rope" trace line for the state just entered: the hook point when hooked, and the ball's
    /// position and velocity. Nothing is built when no trace listens.
    /// </summary>
    private void TraceState()
    {
        // Also reached through Release on a rope whose level is being torn down: no scene, nothing to say.
        var trace = GameObject.Scene?.Engine.Trace;
        var body = _connectedBody;
        if (trace is null || !trace.IsEnabled || body == null)
        {
            return;
        }
        var ball = Rounded(body!.Position);
        var velocity = Rounded(body.Velocity);
        if (_state == RopeState.Connected)
        {
            var hook = Transform.Position;
            trace.Write("rope", ("state", _state), ("hook", Rounded(new Vector2(hook.X, hook.Y))), ("ball", ball), ("velocity", velocity));
        }
        else
        {
            trace.Write("rope", ("state", _state), ("ball", ball), ("velocity", velocity));
        }
    }

    /// <summary>To the thousandth of a unit, as fine as a reader needs and short on the line.</summary>
    private static double[] Rounded(Vector2 v) => [Math.Round(v.X, 3), Math.Round(v.Y, 3)];

    private static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 0f ? v / length : Vector3.Zero;
    }
}
