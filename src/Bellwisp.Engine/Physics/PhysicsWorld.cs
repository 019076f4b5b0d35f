namespace Bellwisp.Engine.Physics;

/// <summary>The 2D physics world of a scene (over Aether.Physics2D).</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Core.GameEngine engine)
    {
        Engine = engine;
    }

    public Core.GameEngine Engine { get; }

    /// <summary>Pushes moved transforms into bodies, steps the world and writes bodies back into transforms.</summary>
    internal void Step(float dt)
    {
        _ = dt;
    }

    /// <summary>Delivers the contacts and trigger changes collected during the last step.</summary>
    internal void DispatchEvents()
    {
    }
}
