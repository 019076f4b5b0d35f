namespace Bellwisp.Game.Data;

/// <summary>What the machine's slots and parts cost; see docs/machine.md.</summary>
public static class MachinePrices
{
    /// <summary>Money price of the slot that takes the machine from n to n + 1 slots (entry n); see docs/machine.md.</summary>
    public static readonly MachineSlotData[] SlotPrices =
    [
        new(0), new(500), new(1200), new(2500), new(4500), new(7500), new(12000), new(18000), new(26000), new(36000),
        new(50000), new(68000), new(90000), new(120000), new(155000), new(200000),
    ];

    /// <summary>Gem price of each part id, part 0 free; see docs/machine.md.</summary>
    public static readonly MachinePartData[] PartPrices =
    [
        new(0), new(100), new(250), new(450), new(700), new(1000), new(1400), new(1900), new(2500),
    ];
}
