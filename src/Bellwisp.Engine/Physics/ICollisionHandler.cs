namespace Bellwisp.Engine.Physics;

/// <summary>
/// Contact callbacks for a component on a colliding object (the collider's object, and the object of the body it
/// is attached to). Delivered after the physics step, whether or not the component is enabled. The
/// <see cref="Collision2D"/> is reused: copy what you need, do not keep it.
/// <para>
/// Destroying, deactivating or disabling a collider mid-contact ends the contact: both sides get an exit after
/// the next physics step, except a destroyed side, which hears nothing more.
/// </para>
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision2D collision)
    {
    }

    /// <summary>Every physics step after the enter step while the two stay in contact, except while the pair rests
    /// asleep.</summary>
    void OnCollisionStay(Collision2D collision)
    {
    }

    void OnCollisionExit(Collision2D collision)
    {
    }
}
