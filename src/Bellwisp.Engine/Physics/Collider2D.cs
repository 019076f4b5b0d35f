using System.Numerics;
using Bellwisp.Engine.Scene;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Bellwisp.Engine.Physics;

/// <summary>
/// A shape on the physics layer of its object. It rides on the nearest <see cref="Rigidbody2D"/> on its object or
/// its parents (as fixtures at its pose relative to that body), or, without one, on an implicit static body of
/// its own that follows its transform. The shape honours the object's world scale.
/// </summary>
public abstract class Collider2D : Component, ITransformListener
{
    private readonly List<Fixture> _fixtures = new(1);
    private bool _isTrigger;
    private float _friction = 0.2f;
    private float _restitution;
    private float _density = 1f;
    private Vector2 _offset;
    private PhysicsWorld? _world;
    private Rigidbody2D? _host;
    private Body? _ownBody;
    private Body? _body;
    // An own static body switched off with its collider, kept with its fixtures so that switching the collider
    // on again (a pickup that comes back, say) builds and allocates nothing.
    private Body? _parked;
    private Rigidbody2D? _parkedHost;
    private bool _parkedStale;
    private ShapePose _builtPose;

    /// <summary>Reports trigger callbacks instead of colliding. Not an Aether sensor: a plain fixture whose contacts
    /// are switched off before the solver sees them, because Aether's sensor overlap test allocates on every step.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            // Re-attached, so that contacts end as what they began as and begin again as the new kind.
            bool attached = IsAttached;
            Detach();
            _isTrigger = value;
            if (attached)
            {
                Attach();
            }
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            for (int i = 0; i < _fixtures.Count; i++)
            {
                _fixtures[i].Friction = value;
            }
        }
    }

    /// <summary>Bounciness: 0 keeps nothing of the approach speed, 1 keeps all of it.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = value;
            for (int i = 0; i < _fixtures.Count; i++)
            {
                _fixtures[i].Restitution = value;
            }
        }
    }

    /// <summary>Mass per unit area; the body's mass comes from it only when <see cref="Rigidbody2D.UseAutoMass"/>
    /// is set, but it always shapes how the mass is spread (inertia, centre of mass).</summary>
    public float Density
    {
        get => _density;
        set
        {
            _density = value;
            if (_fixtures.Count > 0)
            {
                for (int i = 0; i < _fixtures.Count; i++)
                {
                    _fixtures[i].Shape.Density = value;
                }
                _host?.ApplyMass();
            }
        }
    }

    /// <summary>Shift of the shape in the object's local (scaled) space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider rides on, or null when it has its own implicit static body or is not in
    /// the simulation.</summary>
    public Rigidbody2D? AttachedRigidbody => _host;

    internal Rigidbody2D? Host => _host;

    /// <summary>True while the collider has a body to ride on (it is awake, enabled and active).</summary>
    internal bool IsAttached => _body is not null;

    internal int SyncedVersion { get; set; }

    /// <summary>In the world's list of colliders (while it has a body to ride on).</summary>
    internal bool Registered { get; set; }

    /// <summary>Waiting in the world's list of moved colliders.</summary>
    internal bool SyncQueued { get; set; }

    /// <summary>When it last joined the world's list: moved colliders are synced in that order.</summary>
    internal long SyncOrder { get; set; }

    internal int BuiltLayer { get; private set; } = -1;

    internal IReadOnlyList<Fixture> Fixtures => _fixtures;

    void ITransformListener.OnTransformChanged()
    {
        // A collider riding on the body physics is writing is marked in step with it (Rigidbody2D.MarkSynced).
        if (Registered && !SyncQueued && (_host is null || !ReferenceEquals(_world!.PoseWriter, _host)))
        {
            SyncQueued = true;
            _world!.QueueSync(this);
        }
    }

    protected internal override void OnEnable() => Attach();

    protected internal override void OnDisable() => Park();

    protected internal override void OnDestroy() => DropParked();

    /// <summary>Adds this collider's shapes, placed by <paramref name="pose"/>, to <paramref name="shapes"/>.</summary>
    internal abstract void BuildShapes(in ShapePose pose, List<Shape> shapes);

    /// <summary>Reshapes the existing fixtures in place (keeping their contacts); false if that cannot be done.</summary>
    internal abstract bool ReshapeInPlace(in ShapePose pose, IReadOnlyList<Fixture> fixtures);

    /// <summary>Call after a change of the shape's own parameters.</summary>
    protected void ShapeChanged()
    {
        if (_body is null)
        {
            _parkedStale = _parked is not null || _parkedHost is not null;
            return;
        }
        _builtPose = ComputePose();
        Reshape();
    }

    internal Rigidbody2D? FindRigidbody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody2D>();
            if (rb is not null)
            {
                return rb;
            }
        }
        return null;
    }

    internal void Attach()
    {
        if (_body is not null || !IsLive)
        {
            return;
        }
        _world ??= Engine.Physics;
        var rb = FindRigidbody();
        if (_parked is not null || _parkedHost is not null)
        {
            bool reused = !_parkedStale && (_parked is not null ? rb is null && Unpark() : ReferenceEquals(rb, _parkedHost) && UnparkOnHost(rb!));
            if (reused)
            {
                return;
            }
            DropParked();
        }
        if (rb is not null)
        {
            _host = rb;
            _body = rb.EnsureBody();
            rb.Colliders.Add(this);
        }
        else
        {
            _ownBody = _world.CreateStaticBody(Transform);
            _body = _ownBody;
        }
        _builtPose = ComputePose();
        CreateFixtures();
        SyncedVersion = Transform.Version;
        _world.RegisterCollider(this);
        _host?.ApplyMass();
    }

    internal void Detach()
    {
        if (_body is null || _world is null)
        {
            return;
        }
        // Removing the fixtures ends their contacts: the exits are queued for the next dispatch.
        if (_ownBody is not null)
        {
            _world.Aether.Remove(_ownBody);
            _ownBody = null;
        }
        else
        {
            for (int i = 0; i < _fixtures.Count; i++)
            {
                _body.Remove(_fixtures[i]);
            }
        }
        _fixtures.Clear();
        _body = null;
        _world.UnregisterCollider(this);
        var host = _host;
        _host = null;
        if (host is not null)
        {
            host.Colliders.Remove(this);
            if (!host.IsDestroyed)
            {
                host.ApplyMass();
            }
        }
    }

    /// <summary>Switched off: an own static body is only disabled (its contacts end as on removal); a collider
    /// riding on a rigidbody takes its fixtures off it.</summary>
    private void Park()
    {
        // Switched off with the object its body is on: that body goes off too, so the fixtures can stay on it.
        if (_host is { } host && _world is not null && !host.GameObject.ActiveInHierarchy)
        {
            _parkedHost = host;
            _parkedStale = false;
            host.Colliders.Remove(this);
            host.ParkedColliders.Add(this);
            _host = null;
            _body = null;
            _world.UnregisterCollider(this);
            return;
        }
        if (_ownBody is null || _world is null)
        {
            Detach();
            return;
        }
        var body = _ownBody;
        body.Enabled = false;
        _ownBody = null;
        _body = null;
        _parked = body;
        _parkedStale = false;
        _world.UnregisterCollider(this);
    }

    /// <summary>Switches the parked body back on where the transform is now, reshaped if it was scaled meanwhile.</summary>
    private bool Unpark()
    {
        var body = _parked!;
        _parked = null;
        body.SetTransform(AetherConvert.WorldPosition2D(Transform).ToAether(), AetherConvert.WorldAngle(Transform));
        body.Enabled = true;
        _ownBody = body;
        _body = body;
        Resume();
        return true;
    }

    /// <summary>Puts the fixtures parked on a host back in the simulation; false if that body is not theirs any more.</summary>
    private bool UnparkOnHost(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body is null || _fixtures.Count == 0 || !ReferenceEquals(_fixtures[0].Body, body))
        {
            return false;
        }
        rb.ParkedColliders.Remove(this);
        _parkedHost = null;
        _host = rb;
        _body = body;
        rb.Colliders.Add(this);
        Resume();
        return true;
    }

    private void Resume()
    {
        SyncedVersion = Transform.Version;
        _world!.RegisterCollider(this);
        if (GameObject.Layer != BuiltLayer)
        {
            ApplyFilter();
        }
        var pose = ComputePose();
        if (!pose.NearlyEquals(_builtPose))
        {
            _builtPose = pose;
            Reshape();
        }
    }

    /// <summary>Gives up what <see cref="Park"/> kept; the fixtures are built anew when needed.</summary>
    internal void DropParked()
    {
        if (_parked is not null)
        {
            _world?.Aether.Remove(_parked);
            _parked = null;
        }
        else if (_parkedHost is { } host)
        {
            host.ParkedColliders.Remove(this);
            _parkedHost = null;
            for (int i = 0; i < _fixtures.Count; i++)
            {
                if (_fixtures[i].Body is { World: not null } body)
                {
                    body.Remove(_fixtures[i]);
                }
            }
            if (!host.IsDestroyed)
            {
                host.ApplyMass();
            }
        }
        else
        {
            return;
        }
        _parkedStale = false;
        _fixtures.Clear();
    }

    /// <summary>The host body went away with its fixtures; find a new one at the next sync.</summary>
    internal void OnHostRemoved()
    {
        _fixtures.Clear();
        _body = null;
        _host = null;
        _world!.UnregisterCollider(this);
        _world.QueueReattach(this);
    }

    /// <summary>Follows a change of this collider's transform (or an ancestor's) made outside physics.</summary>
    internal void RefreshPose()
    {
        SyncedVersion = Transform.Version;
        if (_body is null)
        {
            return;
        }
        if (!ReferenceEquals(FindRigidbody(), _host))
        {
            // Re-parented under another body (or away from one).
            _world!.QueueReattach(this);
            return;
        }
        if (_ownBody is not null)
        {
            var position = AetherConvert.WorldPosition2D(Transform).ToAether();
            float angle = AetherConvert.WorldAngle(Transform);
            if (position != _ownBody.Position || angle != _ownBody.Rotation)
            {
                _ownBody.SetTransform(position, angle);
                PhysicsWorld.WakeTouching(_ownBody);
            }
        }
        var pose = ComputePose();
        if (!pose.NearlyEquals(_builtPose))
        {
            _builtPose = pose;
            Reshape();
        }
    }

    internal void ApplyFilter()
    {
        int layer = GameObject.Layer;
        BuiltLayer = layer;
        var category = (Category)(1 << layer);
        var mask = (Category)_world!.CollisionMask(layer);
        for (int i = 0; i < _fixtures.Count; i++)
        {
            var f = _fixtures[i];
            f.CollisionCategories = category;
            f.CollidesWith = mask;
        }
    }

    private ShapePose ComputePose()
    {
        var scale = AetherConvert.WorldScale2D(Transform);
        if (_host is null || ReferenceEquals(_host.GameObject, GameObject))
        {
            return new ShapePose(Vector2.Zero, 0f, scale);
        }
        var bodyTransform = _host.Transform;
        float bodyAngle = AetherConvert.WorldAngle(bodyTransform);
        var offset = AetherConvert.WorldPosition2D(Transform) - AetherConvert.WorldPosition2D(bodyTransform);
        return new ShapePose(AetherConvert.Rotate(offset, -bodyAngle), AetherConvert.WorldAngle(Transform) - bodyAngle, scale);
    }

    private void CreateFixtures()
    {
        var shapes = _world!.ShapeScratch;
        shapes.Clear();
        BuildShapes(_builtPose, shapes);
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.Density = _density;
            var f = _body!.CreateFixture(shape);
            f.Tag = this;
            f.Friction = _friction;
            f.Restitution = _restitution;
            _fixtures.Add(f);
        }
        shapes.Clear();
        ApplyFilter();
    }

    private void Reshape()
    {
        var body = _body!;
        if (!ReshapeInPlace(_builtPose, _fixtures))
        {
            for (int i = 0; i < _fixtures.Count; i++)
            {
                body.Remove(_fixtures[i]);
            }
            _fixtures.Clear();
            CreateFixtures();
        }
        else
        {
            for (int i = 0; i < _fixtures.Count; i++)
            {
                _fixtures[i].Shape.Density = _density;
            }
        }
        // Re-placing the body refreshes the broad-phase bounds of the changed shapes without ending contacts.
        body.SetTransform(body.Position, body.Rotation);
        body.Awake = true;
        _host?.ApplyMass();
    }
}
