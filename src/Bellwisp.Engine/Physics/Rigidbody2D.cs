using System.Numerics;
using Bellwisp.Engine.Scene;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bellwisp.Engine.Physics;

/// <summary>
/// A 2D rigid body for its object. The body exists from the moment the component wakes and simulates while the
/// component is enabled, its object active and <see cref="Simulated"/> set. The object follows the body after
/// every physics step; moving the object's transform (or a parent's) teleports the body before the next one.
/// Angles are degrees and angular velocities degrees per second; forces, torques and impulses are in
/// physics units (newtons, newton-metres, newton-seconds).
/// </summary>
public sealed class Rigidbody2D : Component, ITransformListener
{
    private readonly List<Collider2D> _colliders = new(1);
    private PhysicsWorld? _world;
    private Body? _body;
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private bool _useAutoMass;
    private float _gravityScale = 1f;
    private float _linearDamping;
    private float _angularDamping;
    private bool _freezeRotation;
    private bool _isBullet;
    private bool _simulated = true;
    private bool _canSleep = true;
    private Vector2? _centerOfMass;
    private Vector2 _velocity;
    private float _angularVelocity;
    private bool _hasMovePosition;
    private Vector2 _movePosition;
    private bool _hasMoveRotation;
    private float _moveRotation;
    private bool _moving;
    private AVector2 _velocityBeforeMove;
    private float _angularVelocityBeforeMove;
    // Physics wrote the pose last, from this body position, and found these; dropped by any other change of the
    // object or its chain.
    private bool _followed;
    private Vector2 _writtenFrom;
    private PoseFacts _facts;
    // SyncedVersion is the transform's version as marked after physics' writes, and only those writes (one version
    // each) have changed the transform or its chain since; dropped as _followed is.
    private bool _versionFollowed;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value)
            {
                return;
            }
            _bodyType = value;
            if (_body is not null)
            {
                _body.BodyType = ToAether(value);
                _body.IgnoreCCD = value != RigidbodyType2D.Dynamic;
                ApplyMass();
                _body.Awake = true;
                _world?.BodyTypeChanged(this);
            }
        }
    }

    /// <summary>Mass in kilograms (used unless <see cref="UseAutoMass"/>); the colliders' densities only spread it.</summary>
    public float Mass
    {
        get => _body is not null && _bodyType == RigidbodyType2D.Dynamic ? _body.Mass : _mass;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            }
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>Take the mass from the colliders' areas and densities instead of <see cref="Mass"/>.</summary>
    public bool UseAutoMass
    {
        get => _useAutoMass;
        set
        {
            _useAutoMass = value;
            ApplyMass();
        }
    }

    /// <summary>Multiplies the world's gravity for this body: 0 floats, −1 falls upwards. Applied as a force of
    /// mass × gravity × scale before every step, which integrates exactly like world gravity would.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            WakeUp();
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => _body is not null ? _body.LinearVelocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (_body is not null)
            {
                _body.LinearVelocity = value.ToAether();
                if (value != Vector2.Zero)
                {
                    _body.Awake = true;
                }
            }
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => (_body is not null ? _body.AngularVelocity : _angularVelocity) * AetherConvert.Rad2Deg;
        set
        {
            _angularVelocity = value * AetherConvert.Deg2Rad;
            if (_body is not null)
            {
                _body.AngularVelocity = _angularVelocity;
                if (value != 0f)
                {
                    _body.Awake = true;
                }
            }
        }
    }

    /// <summary>Centre of mass in the body's local space. Setting it pins it there (the colliders no longer move
    /// it); until then it follows the colliders.</summary>
    public Vector2 CenterOfMass
    {
        get => _body is not null ? _body.LocalCenter.ToNumerics() : _centerOfMass ?? Vector2.Zero;
        set
        {
            _centerOfMass = value;
            ApplyMass();
        }
    }

    public Vector2 WorldCenterOfMass => _body is not null
        ? _body.WorldCenter.ToNumerics()
        : Position + AetherConvert.Rotate(CenterOfMass, Rotation * AetherConvert.Deg2Rad);

    /// <summary>Drag on the linear velocity, per second.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = value;
            if (_body is not null)
            {
                _body.LinearDamping = value;
            }
        }
    }

    /// <summary>Drag on the angular velocity, per second.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = value;
            if (_body is not null)
            {
                _body.AngularDamping = value;
            }
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (_body is not null)
            {
                _body.FixedRotation = value;
                ApplyMass();
            }
        }
    }

    /// <summary>Continuous collision for this body against everything, so that it cannot tunnel through thin
    /// colliders at speed. Bodies are discrete otherwise (cheaper, and Aether allocates during continuous steps).</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set
        {
            _isBullet = value;
            if (_body is not null)
            {
                _body.IsBullet = value;
            }
        }
    }

    /// <summary>False takes the body, its colliders and its joints out of the simulation without disabling anything.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            _simulated = value;
            UpdateEnabled();
        }
    }

    /// <summary>Let the body fall asleep when it comes to rest (it wakes on contact, force or any change).</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            if (_body is not null)
            {
                _body.SleepingAllowed = value;
            }
        }
    }

    /// <summary>True while the body rests asleep (Aether skips it until something wakes it).</summary>
    public bool IsSleeping => _body is not null && !_body.Awake;

    /// <summary>World position of the body's origin (the object's position); the transform's while not simulated.</summary>
    public Vector2 Position
    {
        get => IsSimulating ? _body!.Position.ToNumerics() : AetherConvert.WorldPosition2D(Transform);
        set
        {
            if (_body is null)
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(value.X, value.Y, p.Z);
                return;
            }
            _body.SetTransform(value.ToAether(), _body.Rotation);
            Teleported();
        }
    }

    /// <summary>World rotation in degrees; it keeps counting past 360 as the body spins.</summary>
    public float Rotation
    {
        get => (IsSimulating ? _body!.Rotation : AetherConvert.WorldAngle(Transform)) * AetherConvert.Rad2Deg;
        set
        {
            if (_body is null)
            {
                var e = Transform.EulerAngles;
                Transform.EulerAngles = new Vector3(e.X, e.Y, value);
                return;
            }
            _body.SetTransform(_body.Position, value * AetherConvert.Deg2Rad);
            Teleported();
        }
    }

    internal Body? Body => _body;

    internal List<Collider2D> Colliders => _colliders;

    /// <summary>Colliders switched off with this body's object whose fixtures stay on the (disabled) body.</summary>
    internal List<Collider2D> ParkedColliders { get; } = new(1);

    internal bool IsSimulating => _body is not null && _body.Enabled;

    internal int SyncedVersion { get; set; }

    /// <summary>In the world's list of bodies (from its first body until it is destroyed).</summary>
    internal bool Registered { get; set; }

    /// <summary>Waiting in the world's list of moved bodies.</summary>
    internal bool SyncQueued { get; set; }

    /// <summary>When it joined the world's list: moved bodies are synced in that order.</summary>
    internal long SyncOrder { get; set; }

    internal Vector2 SyncedPosition { get; private set; }

    internal float SyncedAngle { get; private set; }

    void ITransformListener.OnTransformChanged()
    {
        if (_world is not null && ReferenceEquals(_world.PoseWriter, this))
        {
            return;
        }
        _followed = false;
        _versionFollowed = false;
        if (Registered && !SyncQueued)
        {
            SyncQueued = true;
            _world!.QueueSync(this);
        }
    }

    public void WakeUp()
    {
        if (_body is not null)
        {
            _body.Awake = true;
        }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_body is null)
        {
            return;
        }
        if (mode == ForceMode2D.Impulse)
        {
            _body.ApplyLinearImpulse(force.ToAether());
        }
        else
        {
            _body.ApplyForce(force.ToAether());
        }
    }

    public void AddImpulse(Vector2 impulse) => AddForce(impulse, ForceMode2D.Impulse);

    /// <summary>A force (or impulse) applied at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_body is null)
        {
            return;
        }
        if (mode == ForceMode2D.Impulse)
        {
            _body.ApplyLinearImpulse(force.ToAether(), worldPoint.ToAether());
        }
        else
        {
            _body.ApplyForce(force.ToAether(), worldPoint.ToAether());
        }
    }

    /// <summary>Torque in newton-metres (or an angular impulse in N·m·s), counter-clockwise positive.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_body is null)
        {
            return;
        }
        if (mode == ForceMode2D.Impulse)
        {
            _body.ApplyAngularImpulse(torque);
        }
        else
        {
            _body.ApplyTorque(torque);
        }
    }

    /// <summary>Velocity of a world point that moves with the body.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        _body is not null ? _body.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics() : _velocity;

    /// <summary>Moves the body to <paramref name="position"/> during the next physics step, sweeping through (and
    /// pushing) what is in the way, then gives it back the velocity it had.</summary>
    public void MovePosition(Vector2 position)
    {
        _hasMovePosition = true;
        _movePosition = position;
        StaticMoveCheck();
    }

    /// <summary>Turns the body to <paramref name="degrees"/> during the next physics step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(float degrees)
    {
        _hasMoveRotation = true;
        _moveRotation = degrees * AetherConvert.Deg2Rad;
        StaticMoveCheck();
    }

    internal bool HasMoveRequest => _hasMovePosition || _hasMoveRotation;

    private void StaticMoveCheck()
    {
        if (_bodyType == RigidbodyType2D.Static)
        {
            _world?.StaticMoveRequested();
        }
    }

    protected internal override void Awake()
    {
        EnsureBody();
        _world!.AdoptColliders(this);
    }

    protected internal override void OnEnable()
    {
        PullTransform();
        UpdateEnabled();
    }

    protected internal override void OnDisable() => UpdateEnabled();

    protected internal override void OnDestroy()
    {
        if (_body is null)
        {
            return;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            _colliders[i].OnHostRemoved();
        }
        _colliders.Clear();
        for (int i = ParkedColliders.Count - 1; i >= 0; i--)
        {
            ParkedColliders[i].DropParked();
        }
        // Removing the body takes its fixtures and joints with it and ends its contacts.
        _world!.RemoveRigidbody(this);
        _body = null;
    }

    internal Body EnsureBody()
    {
        if (_body is not null)
        {
            return _body;
        }
        _world = Engine.Physics;
        var position = AetherConvert.WorldPosition2D(Transform);
        float angle = AetherConvert.WorldAngle(Transform);
        var body = _world.Aether.CreateBody(position.ToAether(), angle, ToAether(_bodyType));
        body.Tag = this;
        body.Enabled = false;
        body.IgnoreCCD = _bodyType != RigidbodyType2D.Dynamic;
        body.IsBullet = _isBullet;
        body.FixedRotation = _freezeRotation;
        body.LinearDamping = _linearDamping;
        body.AngularDamping = _angularDamping;
        body.SleepingAllowed = _canSleep;
        body.LinearVelocity = _velocity.ToAether();
        body.AngularVelocity = _angularVelocity;
        _body = body;
        SyncedPosition = position;
        SyncedAngle = angle;
        SyncedVersion = Transform.Version;
        ApplyMass();
        _world.RegisterRigidbody(this);
        return body;
    }

    /// <summary>Mass from the colliders, then the overrides: <see cref="Mass"/> (keeping the spread) and the
    /// pinned centre of mass. Runs after every change of the colliders, since Aether recomputes from them.</summary>
    internal void ApplyMass()
    {
        var body = _body;
        if (body is null)
        {
            return;
        }
        body.ResetMassData();
        if (_bodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }
        if (!_useAutoMass)
        {
            float autoMass = body.Mass;
            var center = body.LocalCenter;
            float centerSq = center.X * center.X + center.Y * center.Y;
            float inertiaAtCenter = body.Inertia - autoMass * centerSq;
            body.Mass = _mass;
            if (inertiaAtCenter > 0f && !_freezeRotation)
            {
                // Aether's inertia is about the body origin.
                body.Inertia = inertiaAtCenter * (_mass / autoMass) + _mass * centerSq;
            }
        }
        if (_centerOfMass is { } pinned)
        {
            // Aether keeps the inertia about the centre when the centre moves.
            body.LocalCenter = pinned.ToAether();
        }
    }

    internal void UpdateEnabled()
    {
        if (_body is null)
        {
            return;
        }
        bool enabled = IsLive && _simulated;
        if (_body.Enabled != enabled)
        {
            if (enabled)
            {
                // Parked fixtures whose collider does not come back with this body must not collide on it.
                for (int i = ParkedColliders.Count - 1; i >= 0; i--)
                {
                    var c = ParkedColliders[i];
                    if (c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy)
                    {
                        c.DropParked();
                    }
                }
            }
            _body.Enabled = enabled;
        }
    }

    /// <summary>Teleports the body to its transform if the transform moved (not just scaled).</summary>
    internal void PullTransform()
    {
        if (_body is null)
        {
            return;
        }
        SyncedVersion = Transform.Version;
        var position = AetherConvert.WorldPosition2D(Transform);
        float angle = AetherConvert.WorldAngle(Transform);
        float turn = angle - SyncedAngle;
        bool turned = MathF.Abs(MathF.Sin(turn * 0.5f)) > 1e-6f;
        if (!turned && Vector2.DistanceSquared(position, SyncedPosition) < 1e-12f)
        {
            return;
        }
        // The body's angle keeps counting past a turn; the transform's is wrapped.
        float bodyAngle = turned ? SyncedAngle + MathF.Atan2(MathF.Sin(turn), MathF.Cos(turn)) : SyncedAngle;
        _body.SetTransform(position.ToAether(), bodyAngle);
        _body.Awake = true;
        PhysicsWorld.WakeTouching(_body);
        SyncedPosition = position;
        SyncedAngle = bodyAngle;
    }

    /// <summary>Before a step: move requests become velocities, and gravity becomes a force.</summary>
    internal void PrepareStep(Vector2 gravity, float dt)
    {
        var body = _body!;
        if (_hasMovePosition || _hasMoveRotation)
        {
            _velocityBeforeMove = body.LinearVelocity;
            _angularVelocityBeforeMove = body.AngularVelocity;
            if (_hasMovePosition)
            {
                body.LinearVelocity = ((_movePosition - body.Position.ToNumerics()) / dt).ToAether();
            }
            if (_hasMoveRotation)
            {
                body.AngularVelocity = (_moveRotation - body.Rotation) / dt;
            }
            body.Awake = true;
            _moving = true;
            _hasMovePosition = false;
            _hasMoveRotation = false;
        }
        // A sleeping body needs no gravity (and a force would wake it).
        if (_bodyType == RigidbodyType2D.Dynamic && _gravityScale != 0f && body.Awake)
        {
            float k = _gravityScale * body.Mass;
            body.ApplyForce(new AVector2(gravity.X * k, gravity.Y * k));
        }
    }

    /// <summary>After a step: the object follows the body. False if the body did not move.</summary>
    internal bool FinishStep()
    {
        var body = _body!;
        if (_moving)
        {
            _moving = false;
            body.LinearVelocity = _velocityBeforeMove;
            body.AngularVelocity = _angularVelocityBeforeMove;
        }
        var position = body.Position.ToNumerics();
        float angle = body.Rotation;
        if (position == SyncedPosition && angle == SyncedAngle)
        {
            return false;
        }
        var known = PoseFacts.None;
        bool samePlace = false;
        if (_followed)
        {
            samePlace = AetherConvert.SameBits(position, _writtenFrom);
            known = samePlace ? _facts : _facts & ~PoseFacts.SameLocalPosition;
        }
        var found = AetherConvert.WritePose(Transform, position, angle, SyncedAngle, known);
        // A local position that came back to itself from the same spot is kept only from then on.
        _facts = samePlace ? found : found & ~PoseFacts.SameLocalPosition;
        _followed = true;
        _writtenFrom = position;
        SyncedPosition = position;
        SyncedAngle = angle;
        return true;
    }

    /// <summary>Records the transforms as in step with the body (after physics wrote them).</summary>
    internal void MarkSynced()
    {
        // A version is a walk up the chain: after the last marking and one write of its own, the body's is one more;
        // colliders on the body's own object share it.
        var transform = Transform;
        int version = _versionFollowed ? unchecked(SyncedVersion + 1) : transform.Version;
        SyncedVersion = version;
        _versionFollowed = true;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var own = c.Transform;
            c.SyncedVersion = ReferenceEquals(own, transform) ? version : own.Version;
        }
    }

    private void Teleported()
    {
        var body = _body!;
        body.Awake = true;
        PhysicsWorld.WakeTouching(body);
        var position = body.Position.ToNumerics();
        AetherConvert.WritePose(Transform, position, body.Rotation, SyncedAngle);
        SyncedPosition = position;
        SyncedAngle = body.Rotation;
        MarkSynced();
    }

    private static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
