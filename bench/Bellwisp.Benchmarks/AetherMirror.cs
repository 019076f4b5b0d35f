using Bellwisp.Engine.Core;
using Bellwisp.Engine.Physics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bellwisp.Benchmarks;

/// <summary>
/// A bare Aether world holding a copy of every body, fixture and joint of a game's physics world as it is at
/// one moment, stepped with nothing of the engine around it: the floor a game frame is measured against.
/// Gravity is a force per dynamic body with the engine's gravity and that body's own scale, as a bare Aether
/// user with per-body gravity would write it; trigger fixtures have their contacts switched off before solving.
/// The world is made as the engine makes its own, with the same broad phase.
/// </summary>
public sealed class AetherMirror
{
    private readonly World _world = PhysicsWorld.NewAetherWorld();
    private readonly List<(Body Body, AVector2 Gravity)> _falling = new();

    public AetherMirror(GameEngine engine)
    {
        var source = engine.Physics.Aether;
        var copies = new Dictionary<Body, Body>(ReferenceEqualityComparer.Instance);
        var gravity = engine.Physics.Gravity;
        foreach (var body in source.BodyList)
        {
            var copy = _world.CreateBody(body.Position, body.Rotation, body.BodyType);
            foreach (var fixture in body.FixtureList)
            {
                var f = copy.CreateFixture(fixture.Shape.Clone());
                f.Friction = fixture.Friction;
                f.Restitution = fixture.Restitution;
                f.IsSensor = fixture.IsSensor;
                f.CollisionCategories = fixture.CollisionCategories;
                f.CollidesWith = fixture.CollidesWith;
                f.CollisionGroup = fixture.CollisionGroup;
                f.Tag = fixture.Tag is Collider2D { IsTrigger: true } ? TriggerTag : null;
            }
            copy.FixedRotation = body.FixedRotation;
            if (body.BodyType == BodyType.Dynamic)
            {
                copy.Mass = body.Mass;
                copy.Inertia = body.Inertia;
                copy.LocalCenter = body.LocalCenter;
            }
            copy.LinearVelocity = body.LinearVelocity;
            copy.AngularVelocity = body.AngularVelocity;
            copy.LinearDamping = body.LinearDamping;
            copy.AngularDamping = body.AngularDamping;
            copy.IsBullet = body.IsBullet;
            copy.IgnoreCCD = body.IgnoreCCD;
            copy.SleepingAllowed = body.SleepingAllowed;
            copy.Enabled = body.Enabled;
            copy.Awake = body.Awake;
            copies[body] = copy;
            if (body.BodyType == BodyType.Dynamic && body.Tag is Rigidbody2D rb && rb.GravityScale != 0f)
            {
                _falling.Add((copy, new AVector2(gravity.X * rb.GravityScale, gravity.Y * rb.GravityScale)));
            }
        }
        foreach (var joint in source.JointList)
        {
            Joint copy = joint switch
            {
                DistanceJoint d => new DistanceJoint(copies[d.BodyA], copies[d.BodyB], d.LocalAnchorA, d.LocalAnchorB)
                {
                    Length = d.Length,
                    Frequency = d.Frequency,
                    DampingRatio = d.DampingRatio,
                },
                WeldJoint w => new WeldJoint(copies[w.BodyA], copies[w.BodyB], w.LocalAnchorA, w.LocalAnchorB)
                {
                    ReferenceAngle = w.ReferenceAngle,
                    FrequencyHz = w.FrequencyHz,
                    DampingRatio = w.DampingRatio,
                },
                _ => throw new NotSupportedException($"no copy for a {joint.GetType().Name}"),
            };
            copy.CollideConnected = joint.CollideConnected;
            copy.Enabled = joint.Enabled;
            _world.Add(copy);
        }
        _world.ContactManager.PreSolve = SwitchOffTriggers;
        BodyCount = copies.Count;
        JointCount = source.JointList.Count;
    }

    private static readonly object TriggerTag = new();

    public int BodyCount { get; }

    public int JointCount { get; }

    public World World => _world;

    public void Step(float dt)
    {
        for (int i = 0; i < _falling.Count; i++)
        {
            var (body, g) = _falling[i];
            if (body.Awake)
            {
                body.ApplyForce(g * body.Mass);
            }
        }
        _world.Step(dt);
    }

    private static void SwitchOffTriggers(Contact contact, ref Manifold oldManifold)
    {
        if (ReferenceEquals(contact.FixtureA.Tag, TriggerTag) || ReferenceEquals(contact.FixtureB.Tag, TriggerTag))
        {
            contact.Enabled = false;
        }
    }
}
