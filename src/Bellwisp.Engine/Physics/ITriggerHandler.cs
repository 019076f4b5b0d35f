namespace Bellwisp.Engine.Physics;

/// <summary>
/// Trigger callbacks for a component on an object whose collider overlaps a trigger collider, or on the trigger's
/// own object. Delivered after the physics step, whether or not the component is enabled. Destroying, deactivating
/// or disabling either collider ends the overlap with an exit, as for contacts.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider2D other)
    {
    }

    /// <summary>Every physics step after the enter step while the two overlap.</summary>
    void OnTriggerStay(Collider2D other)
    {
    }

    void OnTriggerExit(Collider2D other)
    {
    }
}
