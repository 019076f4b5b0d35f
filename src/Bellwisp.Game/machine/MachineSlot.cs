using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Machine;

/// <summary>One slot of the machine's stack and the part fitted to it.</summary>
public sealed class MachineSlot
{
    public MachineSlot(GameObject slot)
    {
        Slot = slot;
    }

    /// <summary>The slot's own object (the base for slot 0).</summary>
    public GameObject Slot { get; }

    /// <summary>The part fitted to the slot; null when the slot has none.</summary>
    public GameObject? Part { get; set; }
}
