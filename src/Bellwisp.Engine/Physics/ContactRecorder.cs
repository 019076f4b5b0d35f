using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Bellwisp.Engine.Physics;

/// <summary>
/// Records Aether's contact begins and ends while the world is locked, keeps trigger contacts out of the solver, adds a stay for every contact still
/// touching after the step, and delivers them all afterwards to the handlers on both objects of each side.
/// <para>
/// Enters and stays whose collider has meanwhile left the simulation (destroyed, disabled or deactivated) are
/// dropped: that collider's exit follows. Exits reach every component that is not destroyed, so deactivating or
/// destroying an object mid-contact tells the other side; a destroyed object is told nothing more. An exit caused
/// outside the step (an object switched off or destroyed during a frame) is delivered after the next step.
/// </para>
/// </summary>
internal sealed class ContactRecorder
{
    private const string EnterCollision = "OnCollisionEnter";
    private const string StayCollision = "OnCollisionStay";
    private const string ExitCollision = "OnCollisionExit";
    private const string EnterTrigger = "OnTriggerEnter";
    private const string StayTrigger = "OnTriggerStay";
    private const string ExitTrigger = "OnTriggerExit";

    private readonly GameEngine _engine;
    private readonly HashSet<Contact> _begunThisStep = new(ReferenceEqualityComparer.Instance);
    private readonly Collision2D _collision = new();
    private List<ContactEvent> _pending = new();
    private List<ContactEvent> _dispatching = new();

    public ContactRecorder(GameEngine engine)
    {
        _engine = engine;
        OnBegin = Begin;
        OnEnd = End;
        OnPreSolve = PreSolve;
    }

    public BeginContactDelegate OnBegin { get; }

    public EndContactDelegate OnEnd { get; }

    public PreSolveDelegate OnPreSolve { get; }

    public void BeginStep() => _begunThisStep.Clear();

    /// <summary>A stay for every touching contact that someone listens to. A resting pair that Aether has put to
    /// sleep reports no collision stays until it wakes (trigger stays go on regardless).</summary>
    public void CollectStays(World world)
    {
        var head = world.ContactList;
        for (var c = head.Next; !ReferenceEquals(c, head); c = c.Next)
        {
            if (!c.IsTouching)
            {
                continue;
            }
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b)
            {
                continue;
            }
            bool trigger = a.IsTrigger || b.IsTrigger;
            if ((!trigger && !IsMoving(fa.Body) && !IsMoving(fb.Body))
                || (!HasHandler(a, trigger) && !HasHandler(b, trigger))
                || (_begunThisStep.Count != 0 && _begunThisStep.Contains(c)))
            {
                continue;
            }
            Record(ContactEventKind.Stay, c, a, b, trigger);
        }
    }

    public void Dispatch()
    {
        // Exits caused by the handlers themselves go to the next dispatch.
        (_pending, _dispatching) = (_dispatching, _pending);
        try
        {
            for (int i = 0; i < _dispatching.Count; i++)
            {
                Deliver(_dispatching[i]);
            }
        }
        finally
        {
            _dispatching.Clear();
        }
    }

    private bool Begin(Contact contact)
    {
        _begunThisStep.Add(contact);
        Record(ContactEventKind.Enter, contact);
        return true;
    }

    private void End(Contact contact) => Record(ContactEventKind.Exit, contact);

    /// <summary>A touching trigger contact is kept (it reports) but switched off for this step (it does not push).</summary>
    private static void PreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is Collider2D { IsTrigger: true } || contact.FixtureB.Tag is Collider2D { IsTrigger: true })
        {
            contact.Enabled = false;
        }
    }

    private void Record(ContactEventKind kind, Contact contact)
    {
        if (contact.FixtureA?.Tag is Collider2D a && contact.FixtureB?.Tag is Collider2D b)
        {
            Record(kind, contact, a, b, a.IsTrigger || b.IsTrigger);
        }
    }

    /// <summary>Records an event of the contact between the colliders of its fixtures, <paramref name="a"/> and
    /// <paramref name="b"/> (a stay finds them, and whether either is a trigger, before it records).</summary>
    private void Record(ContactEventKind kind, Contact contact, Collider2D a, Collider2D b, bool trigger)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        var normal = default(System.Numerics.Vector2);
        var p0 = default(System.Numerics.Vector2);
        var p1 = default(System.Numerics.Vector2);
        int points = 0;
        if (!trigger && kind != ContactEventKind.Exit)
        {
            contact.GetWorldManifold(out var n, out var worldPoints);
            points = contact.Manifold.PointCount;
            normal = n.ToNumerics();
            p0 = worldPoints[0].ToNumerics();
            p1 = worldPoints[1].ToNumerics();
        }
        _pending.Add(new ContactEvent(
            kind,
            trigger,
            a,
            b,
            VelocityOf(fa),
            VelocityOf(fb),
            normal,
            points,
            p0,
            p1));
    }

    private static System.Numerics.Vector2 VelocityOf(Fixture f) =>
        f.Body is { } body ? body.LinearVelocity.ToNumerics() : default;

    private void Deliver(in ContactEvent e)
    {
        if (e.Kind != ContactEventKind.Exit && (!InSimulation(e.A) || !InSimulation(e.B)))
        {
            return;
        }
        if (e.IsTrigger)
        {
            DeliverTrigger(e.Kind, e.A, e.B);
            DeliverTrigger(e.Kind, e.B, e.A);
        }
        else
        {
            DeliverCollision(e, sideA: true);
            DeliverCollision(e, sideA: false);
        }
    }

    private static bool InSimulation(Collider2D c) => !c.IsDestroyed && c.IsAttached;

    private static bool IsMoving(Body body) => body.Awake && body.BodyType != BodyType.Static;

    private static bool HasHandler(Collider2D collider, bool trigger)
    {
        var host = collider.AttachedRigidbody;
        return HasHandler(collider.GameObject, trigger)
            || (host is not null && !ReferenceEquals(host.GameObject, collider.GameObject) && HasHandler(host.GameObject, trigger));
    }

    private const int CollisionHandlers = 1;
    private const int TriggerHandlers = 2;

    /// <summary>Whether a live component of <paramref name="target"/> handles the kind of contact; the object keeps
    /// the answer for both kinds until a component is added or destroyed there (asked for every touching contact
    /// every step).</summary>
    private static bool HasHandler(GameObject target, bool trigger)
    {
        int kinds = target.ContactHandlers;
        if (kinds < 0)
        {
            kinds = 0;
            var components = target.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (!component.IsDestroyed)
                {
                    kinds |= (component.HandlesCollisions ? CollisionHandlers : 0) | (component.HandlesTriggers ? TriggerHandlers : 0);
                }
            }
            target.ContactHandlers = kinds;
        }
        return (kinds & (trigger ? TriggerHandlers : CollisionHandlers)) != 0;
    }

    private void DeliverTrigger(ContactEventKind kind, Collider2D self, Collider2D other)
    {
        if (self.IsDestroyed)
        {
            return;
        }
        var host = self.AttachedRigidbody;
        DeliverTrigger(kind, self.GameObject, other);
        if (host is not null && !ReferenceEquals(host.GameObject, self.GameObject))
        {
            DeliverTrigger(kind, host.GameObject, other);
        }
    }

    private void DeliverTrigger(ContactEventKind kind, GameObject target, Collider2D other)
    {
        // An object without a trigger handler (most trigger zones' other side) is not walked: its components' type
        // checks were the most of a stay's delivery.
        if (!HasHandler(target, trigger: true))
        {
            return;
        }
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed || !component.HandlesTriggers)
            {
                continue;
            }
            var handler = (ITriggerHandler)component;
            try
            {
                switch (kind)
                {
                    case ContactEventKind.Enter:
                        handler.OnTriggerEnter(other);
                        break;
                    case ContactEventKind.Stay:
                        handler.OnTriggerStay(other);
                        break;
                    default:
                        handler.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex) when (ex is not CallbackException)
            {
                _engine.ReportException(ex, component, kind switch
                {
                    ContactEventKind.Enter => EnterTrigger,
                    ContactEventKind.Stay => StayTrigger,
                    _ => ExitTrigger,
                });
            }
        }
    }

    private void DeliverCollision(in ContactEvent e, bool sideA)
    {
        var self = sideA ? e.A : e.B;
        if (self.IsDestroyed)
        {
            return;
        }
        var host = self.AttachedRigidbody;
        _collision.Set(e, sideA);
        DeliverCollision(e, self.GameObject);
        if (host is not null && !ReferenceEquals(host.GameObject, self.GameObject))
        {
            DeliverCollision(e, host.GameObject);
        }
    }

    private void DeliverCollision(in ContactEvent e, GameObject target)
    {
        if (!HasHandler(target, trigger: false))
        {
            return;
        }
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed || !component.HandlesCollisions)
            {
                continue;
            }
            var handler = (ICollisionHandler)component;
            try
            {
                switch (e.Kind)
                {
                    case ContactEventKind.Enter:
                        handler.OnCollisionEnter(_collision);
                        break;
                    case ContactEventKind.Stay:
                        handler.OnCollisionStay(_collision);
                        break;
                    default:
                        handler.OnCollisionExit(_collision);
                        break;
                }
            }
            catch (Exception ex) when (ex is not CallbackException)
            {
                _engine.ReportException(ex, component, e.Kind switch
                {
                    ContactEventKind.Enter => EnterCollision,
                    ContactEventKind.Stay => StayCollision,
                    _ => ExitCollision,
                });
            }
        }
    }
}
