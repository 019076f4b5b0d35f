using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Benchmarks;

/// <summary>A contact and trigger listener that only counts, so delivery is measured rather than the handler.</summary>
public sealed class CountingListener : Component, ICollisionHandler, ITriggerHandler
{
    public int Calls { get; private set; }

    public void OnCollisionEnter(Collision2D collision) => Calls++;

    public void OnCollisionStay(Collision2D collision) => Calls += collision.ContactCount;

    public void OnCollisionExit(Collision2D collision) => Calls++;

    public void OnTriggerEnter(Collider2D other) => Calls++;

    public void OnTriggerStay(Collider2D other) => Calls++;

    public void OnTriggerExit(Collider2D other) => Calls++;
}
