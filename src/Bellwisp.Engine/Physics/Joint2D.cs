using System.Numerics;
using Bellwisp.Engine.Scene;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bellwisp.Engine.Physics;

/// <summary>
/// A joint between the <see cref="Rigidbody2D"/> on this object and <see cref="ConnectedBody"/> (or a fixed point
/// of the world when that is null). It acts while the component is enabled and its object active, and both bodies
/// are simulated; a destroyed connected body leaves it idle. Changes take effect at the next physics step.
/// </summary>
public abstract class Joint2D : Component
{
    private Rigidbody2D? _connectedBody;
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor;
    private bool _enableCollision;
    private PhysicsWorld? _world;
    private Joint? _joint;
    private Body? _builtA;
    private Body? _builtB;
    private bool _dirty = true;

    protected Joint2D(bool autoConfigureConnectedAnchor)
    {
        _autoConfigureConnectedAnchor = autoConfigureConnectedAnchor;
    }

    /// <summary>The other body, or null to hold on to the world at <see cref="ConnectedAnchor"/>.</summary>
    public Rigidbody2D? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (ReferenceEquals(_connectedBody, value))
            {
                return;
            }
            _connectedBody = value;
            _dirty = true;
        }
    }

    /// <summary>Where the joint holds this body, in its local space.</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            _dirty = true;
        }
    }

    /// <summary>Where the joint holds the connected body, in its local space (world space without one).</summary>
    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            _dirty = true;
        }
    }

    /// <summary>Put <see cref="ConnectedAnchor"/> where <see cref="Anchor"/> is whenever the joint is (re)connected
    /// or enabled, so that it holds the bodies as they are at that moment.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            _autoConfigureConnectedAnchor = value;
            _dirty = true;
        }
    }

    /// <summary>Let the two joined bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            _dirty = true;
        }
    }

    /// <summary>True while the joint acts on its bodies.</summary>
    public bool IsActing => _joint is not null && _joint.World is not null && _joint.Enabled;

    internal Joint? AetherJoint => _joint;

    /// <summary>Creates the Aether joint between <paramref name="a"/> (this body) and <paramref name="b"/>.</summary>
    private protected abstract Joint CreateJoint(Body a, Body b, AVector2 localAnchorA, AVector2 localAnchorB);

    protected internal override void Awake()
    {
        _world = Engine.Physics;
        _world.RegisterJoint(this);
    }

    protected internal override void OnEnable()
    {
        // Re-enabled, an auto-configured joint holds the bodies as they are now, not as they were.
        if (_autoConfigureConnectedAnchor)
        {
            _dirty = true;
        }
    }

    protected internal override void OnDisable() => Idle();

    protected internal override void OnDestroy()
    {
        if (_world is null)
        {
            return;
        }
        if (_joint?.World is not null)
        {
            _world.Aether.Remove(_joint);
        }
        _joint = null;
        _world.UnregisterJoint(this);
    }

    /// <summary>Before every step: builds, rebuilds or switches the Aether joint to match this component.</summary>
    internal void Sync(PhysicsWorld world)
    {
        var own = GetComponent<Rigidbody2D>();
        var a = own?.Body;
        Body? b;
        if (_connectedBody is null)
        {
            b = world.AnchorBody;
        }
        else
        {
            b = _connectedBody.IsDestroyed ? null : _connectedBody.Body;
        }
        if (!IsLive || a is null || b is null || ReferenceEquals(a, b))
        {
            Idle();
            return;
        }
        if (_joint is null || _dirty || _joint.World is null || !ReferenceEquals(a, _builtA) || !ReferenceEquals(b, _builtB))
        {
            Rebuild(world, a, b);
        }
        bool simulate = a.Enabled && b.Enabled;
        var joint = _joint!;
        if (joint.Enabled != simulate)
        {
            joint.Enabled = simulate;
            a.Awake = true;
            b.Awake = true;
        }
    }

    /// <summary>Stops the joint acting; its bodies wake, or a body held asleep by it would hang in the air.</summary>
    private void Idle()
    {
        if (_joint is null)
        {
            return;
        }
        if (_joint.World is null)
        {
            // Aether dropped it with a removed body.
            _joint = null;
            return;
        }
        if (_joint.Enabled)
        {
            _joint.Enabled = false;
            WakeBodies();
        }
    }

    /// <summary>Wakes both bodies after a change of a live setting.</summary>
    private protected void WakeBodies()
    {
        if (_joint?.World is null)
        {
            return;
        }
        _joint.BodyA.Awake = true;
        _joint.BodyB.Awake = true;
    }

    private void Rebuild(PhysicsWorld world, Body a, Body b)
    {
        if (_joint?.World is not null)
        {
            world.Aether.Remove(_joint);
        }
        var anchorA = _anchor.ToAether();
        if (_autoConfigureConnectedAnchor)
        {
            _connectedAnchor = b.GetLocalPoint(a.GetWorldPoint(anchorA)).ToNumerics();
        }
        var joint = CreateJoint(a, b, anchorA, _connectedAnchor.ToAether());
        joint.CollideConnected = _enableCollision;
        joint.Tag = this;
        world.Aether.Add(joint);
        _joint = joint;
        _builtA = a;
        _builtB = b;
        _dirty = false;
        a.Awake = true;
        b.Awake = true;
    }
}
