using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Data;

/// <summary>Entry n is the price of the slot that takes the machine from n to n + 1 slots.</summary>
public sealed class MachineSlotsManifest : Component
{
    public MachineSlotData[] Slots { get; set; } = [];

    /// <summary>The price of the next slot for a machine of <paramref name="level"/> slots; 0 past the end.</summary>
    public MachineSlotData GetNext(int level) => level >= 0 && level < Slots.Length ? Slots[level] : default;
}
