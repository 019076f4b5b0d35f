using System.Numerics;
using System.Runtime.InteropServices;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bellwisp.Engine.Physics;

/// <summary>
/// The 2D physics world of a scene, over Aether.Physics2D. Each physics step: moved transforms teleport their
/// bodies, joints follow their components, gravity and move requests become forces and velocities, Aether
/// steps, and objects follow their bodies. Contacts are recorded while Aether steps (its world is locked then)
/// and delivered afterwards by <see cref="DispatchEvents"/>.
/// <para>
/// Aether's own world gravity stays zero: gravity is applied per body so that each can scale it. Bodies are
/// discrete unless <see cref="Rigidbody2D.IsBullet"/>: static and kinematic bodies opt out of Aether's
/// continuous sweep, which would otherwise run for every dynamic body and allocate on every step. Triggers are
/// plain fixtures whose contacts are switched off before solving, for the same reason (Aether's sensors allocate).
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Length used for a cast of infinite distance.</summary>
    public const float MaxRayDistance = 100_000f;

    private const int LayerCount = 32;

    private readonly World _world;
    private readonly List<Rigidbody2D> _rigidbodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Collider2D> _reattach = new();
    private readonly List<Joint2D> _joints = new();
    private readonly List<Rigidbody2D> _moved = new();
    private readonly List<Collider2D> _colliderScratch = new();
    // Bodies and colliders whose transform (or layer) changed since the last sync.
    private readonly List<Rigidbody2D> _movedBodies = new();
    private readonly List<Collider2D> _movedColliders = new();
    private readonly List<Rigidbody2D> _bodyScratch = new();
    private readonly List<Collider2D> _colliderSyncScratch = new();
    private long _syncOrder;
    // The bodies that are not static, in the order of _rigidbodies.
    private readonly List<Rigidbody2D> _movers = new();
    private bool _staticMoveRequested;
    private readonly int[] _layerMasks = new int[LayerCount];
    private readonly ContactRecorder _contacts;
    private readonly RayCaster _rays;
    private readonly RaycastHit2D[] _single = new RaycastHit2D[1];
    private Body? _anchorBody;
    private Vector2 _gravity = new(0f, -9.81f);

    internal PhysicsWorld(Core.GameEngine engine)
    {
        Engine = engine;
        _world = NewAetherWorld();
        Array.Fill(_layerMasks, ~0);
        _contacts = new ContactRecorder(engine);
        _world.ContactManager.BeginContact = _contacts.OnBegin;
        _world.ContactManager.EndContact = _contacts.OnEnd;
        _world.ContactManager.PreSolve = _contacts.OnPreSolve;
        _rays = new RayCaster(_world);
    }

    public Core.GameEngine Engine { get; }

    /// <summary>World gravity in units per second squared; each body scales it by its gravity scale.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            for (int i = 0; i < _rigidbodies.Count; i++)
            {
                _rigidbodies[i].WakeUp();
            }
        }
    }

    /// <summary>Whether ray casts meet trigger colliders (default: they pass through them).</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Bodies in the world, simulated or not.</summary>
    public int BodyCount => _rigidbodies.Count;

    internal World Aether => _world;

    /// <summary>The body whose pose physics is writing into its object after a step. It and the colliders on it
    /// do not queue themselves for the next sync: they are marked in step right after the writes, and the sync
    /// would only drop them.</summary>
    internal Rigidbody2D? PoseWriter { get; private set; }

    internal List<Shape> ShapeScratch { get; } = new();

    /// <summary>A static body at the origin: the other end of joints connected to the world.</summary>
    internal Body AnchorBody => _anchorBody ??= CreateAnchor();

    /// <summary>Lets colliders on layers <paramref name="a"/> and <paramref name="b"/> touch or pass through each
    /// other (both ways). By default every layer collides with every layer.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            _layerMasks[a] |= 1 << b;
            _layerMasks[b] |= 1 << a;
        }
        else
        {
            _layerMasks[a] &= ~(1 << b);
            _layerMasks[b] &= ~(1 << a);
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var layer = _colliders[i].BuiltLayer;
            if (layer == a || layer == b)
            {
                _colliders[i].ApplyFilter();
            }
        }
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerMasks[a] & (1 << b)) != 0;
    }

    /// <summary>
    /// Every collider along the segment from <paramref name="origin"/> over <paramref name="distance"/> along
    /// <paramref name="direction"/>, nearest first (those at the same distance in the order of their pieces' proxy
    /// ids), written into <paramref name="results"/>; hits beyond its length
    /// are dropped (the nearest are kept). A collider that contains the origin is not met. Allocates nothing.
    /// </summary>
    /// <returns>The number of hits written.</returns>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = ~0)
    {
        ArgumentNullException.ThrowIfNull(results);
        SyncTransforms();
        return _rays.Cast(origin, direction, distance, results, layerMask, QueriesHitTriggers);
    }

    /// <summary>The nearest collider along the segment, if any.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, int layerMask = ~0)
    {
        int count = RaycastAll(origin, direction, distance, _single, layerMask);
        hit = _single[0];
        _single[0] = default;
        return count > 0;
    }

    /// <summary>Pushes transforms moved outside physics into their bodies and colliders now, rather than at the
    /// next step (ray casts do this by themselves).</summary>
    public void SyncTransforms()
    {
        ProcessReattach();
        if (_movedBodies.Count > 0)
        {
            SyncMovedBodies();
        }
        if (_movedColliders.Count > 0)
        {
            SyncMovedColliders();
        }
        ProcessReattach();
    }

    // Only what its transform reported moved is looked at, in the order of the world's lists (the order the
    // bodies reach Aether's broad phase is the order its contacts are made and solved). Physics' own pose
    // writes report too; those are in step again by now and are dropped first, so the sort sees only the few
    // moved by hand.
    private void SyncMovedBodies()
    {
        var work = _bodyScratch;
        for (int i = 0; i < _movedBodies.Count; i++)
        {
            var rb = _movedBodies[i];
            rb.SyncQueued = false;
            if (rb.Registered && rb.Transform.Version != rb.SyncedVersion)
            {
                work.Add(rb);
            }
        }
        _movedBodies.Clear();
        InsertionSort.Sort(CollectionsMarshal.AsSpan(work), static rb => rb.SyncOrder);
        for (int i = 0; i < work.Count; i++)
        {
            var rb = work[i];
            if (rb.Registered && rb.Transform.Version != rb.SyncedVersion)
            {
                rb.PullTransform();
            }
        }
        work.Clear();
    }

    private void SyncMovedColliders()
    {
        var work = _colliderSyncScratch;
        for (int i = 0; i < _movedColliders.Count; i++)
        {
            var c = _movedColliders[i];
            c.SyncQueued = false;
            if (c.Registered && (c.Transform.Version != c.SyncedVersion || c.GameObject.Layer != c.BuiltLayer))
            {
                work.Add(c);
            }
        }
        _movedColliders.Clear();
        InsertionSort.Sort(CollectionsMarshal.AsSpan(work), static c => c.SyncOrder);
        for (int i = 0; i < work.Count; i++)
        {
            var c = work[i];
            if (!c.Registered)
            {
                continue;
            }
            if (c.Transform.Version != c.SyncedVersion)
            {
                c.RefreshPose();
            }
            if (c.GameObject.Layer != c.BuiltLayer)
            {
                c.ApplyFilter();
            }
        }
        work.Clear();
    }

    internal void QueueSync(Rigidbody2D rb) => _movedBodies.Add(rb);

    internal void QueueSync(Collider2D collider) => _movedColliders.Add(collider);

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt) => StepPhases(dt, null);

    /// <summary><see cref="Step"/>, calling <paramref name="mark"/> after the preparation, after Aether's step,
    /// after the objects followed their bodies and at the end (a benchmark times the phases with it).</summary>
    internal void StepPhases(float dt, Action? mark)
    {
        SyncTransforms();
        for (int i = 0; i < _joints.Count; i++)
        {
            _joints[i].Sync(this);
        }
        // Static bodies take no gravity and never move in a step: only the others are looked at, unless a static
        // one was asked to move this step.
        var stepped = _staticMoveRequested ? _rigidbodies : _movers;
        _staticMoveRequested = false;
        for (int i = 0; i < stepped.Count; i++)
        {
            var rb = stepped[i];
            if (rb.IsSimulating)
            {
                rb.PrepareStep(_gravity, dt);
            }
            else if (rb.HasMoveRequest && rb.BodyType == RigidbodyType2D.Static)
            {
                _staticMoveRequested = true; // kept for a step in which it simulates
            }
        }

        _contacts.BeginStep();
        mark?.Invoke();
        _world.Step(dt);
        mark?.Invoke();

        _moved.Clear();
        for (int i = 0; i < stepped.Count; i++)
        {
            var rb = stepped[i];
            if (rb.IsSimulating)
            {
                PoseWriter = rb;
                if (rb.FinishStep())
                {
                    _moved.Add(rb);
                }
            }
        }
        PoseWriter = null;
        // Marked after all the writes, so that a body nested under another body's object does not read its
        // parent's move as a teleport (one that did not move itself follows its parent).
        for (int i = 0; i < _moved.Count; i++)
        {
            _moved[i].MarkSynced();
        }
        _moved.Clear();
        mark?.Invoke();
        _contacts.CollectStays(_world);
        mark?.Invoke();
    }

    /// <summary>Delivers the contacts and trigger changes collected during the last step.</summary>
    internal void DispatchEvents() => _contacts.Dispatch();

    internal int CollisionMask(int layer) => _layerMasks[layer];

    internal Body CreateStaticBody(Transform transform)
    {
        var body = _world.CreateBody(
            AetherConvert.WorldPosition2D(transform).ToAether(),
            AetherConvert.WorldAngle(transform),
            nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        body.IgnoreCCD = true;
        return body;
    }

    internal void RegisterRigidbody(Rigidbody2D rb)
    {
        _rigidbodies.Add(rb);
        rb.Registered = true;
        rb.SyncOrder = ++_syncOrder;
        rb.Transform.AddListener(rb);
        if (rb.BodyType != RigidbodyType2D.Static)
        {
            _movers.Add(rb);
        }
        else if (rb.HasMoveRequest)
        {
            _staticMoveRequested = true;
        }
    }

    /// <summary>Keeps the list of non-static bodies in step with a change of a registered body's type.</summary>
    internal void BodyTypeChanged(Rigidbody2D rb)
    {
        if (!rb.Registered)
        {
            return;
        }
        bool mover = rb.BodyType != RigidbodyType2D.Static;
        int at = _movers.IndexOf(rb);
        if (mover && at < 0)
        {
            // In the order of the world's list: a body nested under another's object is written after it.
            int i = _movers.Count;
            while (i > 0 && _movers[i - 1].SyncOrder > rb.SyncOrder)
            {
                i--;
            }
            _movers.Insert(i, rb);
        }
        else if (!mover && at >= 0)
        {
            _movers.RemoveAt(at);
        }
    }

    /// <summary>A static body was asked to move: the next step looks at every body, as Aether may move it.</summary>
    internal void StaticMoveRequested() => _staticMoveRequested = true;

    internal void RemoveRigidbody(Rigidbody2D rb)
    {
        _rigidbodies.Remove(rb);
        _movers.Remove(rb);
        rb.Registered = false;
        rb.Transform.RemoveListener(rb);
        if (rb.Body is { } body)
        {
            _world.Remove(body);
        }
    }

    internal void RegisterCollider(Collider2D collider)
    {
        _colliders.Add(collider);
        collider.Registered = true;
        collider.SyncOrder = ++_syncOrder;
        collider.Transform.AddListener(collider);
    }

    internal void UnregisterCollider(Collider2D collider)
    {
        // The list is in registration order, which is SyncOrder's: found by halves, not by a scan of them all.
        int index = IndexBySyncOrder(_colliders, collider.SyncOrder);
        if (index >= 0 && ReferenceEquals(_colliders[index], collider))
        {
            _colliders.RemoveAt(index);
        }
        else
        {
            _colliders.Remove(collider);
        }
        collider.Registered = false;
        collider.Transform.RemoveListener(collider);
    }

    private static int IndexBySyncOrder(List<Collider2D> colliders, long order)
    {
        int low = 0;
        int high = colliders.Count - 1;
        while (low <= high)
        {
            int middle = low + (high - low) / 2;
            long at = colliders[middle].SyncOrder;
            if (at == order)
            {
                return middle;
            }
            if (at < order)
            {
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }
        return -1;
    }

    internal void QueueReattach(Collider2D collider)
    {
        if (!_reattach.Contains(collider))
        {
            _reattach.Add(collider);
        }
    }

    internal void RegisterJoint(Joint2D joint)
    {
        if (!_joints.Contains(joint))
        {
            _joints.Add(joint);
        }
    }

    internal void UnregisterJoint(Joint2D joint) => _joints.Remove(joint);

    /// <summary>A body that wakes up takes over the colliders below it that rode on a farther body or on their own.</summary>
    internal void AdoptColliders(Rigidbody2D rb)
    {
        _colliderScratch.Clear();
        rb.GameObject.GetComponentsInChildren(_colliderScratch);
        for (int i = 0; i < _colliderScratch.Count; i++)
        {
            var c = _colliderScratch[i];
            if (c.IsAttached && !ReferenceEquals(c.Host, rb) && ReferenceEquals(c.FindRigidbody(), rb))
            {
                c.Detach();
                c.Attach();
            }
        }
        _colliderScratch.Clear();
    }

    /// <summary>Wakes the dynamic bodies touching <paramref name="body"/>, which Aether leaves asleep when a body
    /// is placed by hand.</summary>
    internal static void WakeTouching(Body body)
    {
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
        {
            var other = edge.Other;
            if (other.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)
            {
                other.Awake = true;
            }
        }
    }

    private void ProcessReattach()
    {
        if (_reattach.Count == 0)
        {
            return;
        }
        for (int i = 0; i < _reattach.Count; i++)
        {
            var c = _reattach[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            c.Detach();
            c.Attach();
        }
        _reattach.Clear();
    }

    /// <summary>An Aether world as the engine makes it: no world gravity, and the broad phase that sweeps for its new
    /// pairs (<see cref="SweepBroadPhase"/>). A bare copy of a game's world is made the same way.</summary>
    internal static World NewAetherWorld() => new(new SweepBroadPhase()) { Gravity = AVector2.Zero };

    private Body CreateAnchor()
    {
        var body = _world.CreateBody(AVector2.Zero, 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        body.IgnoreCCD = true;
        return body;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
        }
    }
}
