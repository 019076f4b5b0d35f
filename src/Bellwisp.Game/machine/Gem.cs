using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Machine;

/// <summary>A gem on a trigger area: any body that enters it collects it.</summary>
public sealed class Gem : Component, ITriggerHandler
{
    public event Action? Collected;

    void ITriggerHandler.OnTriggerEnter(Collider2D other) => Collected?.Invoke();
}
