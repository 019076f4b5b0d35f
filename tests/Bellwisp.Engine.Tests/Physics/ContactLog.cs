/*
 * Gathers collision and trigger callbacks in one list, in the order they arrive, for tests to
 * query by kind. Both Add overloads stamp the entry with the current step, so a test can tell
 * callbacks of one step from those of the next.
 */
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Physics;

/// <summary>Records every contact and trigger callback with the physics step it came in.</summary>
internal sealed class ContactLog : Component, ICollisionHandler, ITriggerHandler
{
    public sealed record Entry(string Kind, Collider2D Other, Rigidbody2D? OtherBody, Vector2 RelativeVelocity,
        Vector2 Normal, Vector2[] Points, long Step);

    public List<Entry> Entries { get; } = new();

    /// <summary>
    /// Evaluated lazily: a kept result reads the list anew, with later entries, each time it is
    /// enumerated.
    /// </summary>
    public IEnumerable<Entry> OfKind(string kind) => Entries.Where(e => e.Kind == kind);

    public void OnCollisionEnter(Collision2D collision) => Add("CollisionEnter", collision);

    public void OnCollisionStay(Collision2D collision) => Add("CollisionStay", collision);

    public void OnCollisionExit(Collision2D collision) => Add("CollisionExit", collision);

    public void OnTriggerEnter(Collider2D other) => Add("TriggerEnter", other);

    public void OnTriggerStay(Collider2D other) => Add("TriggerStay", other);

    public void OnTriggerExit(Collider2D other) => Add("TriggerExit", other);

    /// <summary>
    /// Rounds because the division may fall just short of a whole number; a bare cast would turn
    /// 2.9999 into step 2.
    /// </summary>
    private long CurrentStep => (long)Math.Round(Time.FixedTime / Time.FixedDeltaTime);

    private void Add(string kind, Collision2D c) =>
        Entries.Add(new Entry(kind, c.Collider, c.Rigidbody, c.RelativeVelocity, c.Normal, c.ContactPoints.ToArray(), CurrentStep));

    /// <summary>
    /// A trigger callback carries no contact data, so velocity and normal are zero and the points
    /// empty.
    /// </summary>
    private void Add(string kind, Collider2D other) =>
        Entries.Add(new Entry(kind, other, other.AttachedRigidbody, Vector2.Zero, Vector2.Zero, [], CurrentStep));
}
