using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// Marks a piece that stops the rope's tip without being hooked. It must sit on the object that carries the
/// piece's body, not on a child collider: the rope looks at the body's object.
/// </summary>
public sealed class DisableHook : Component
{
}
