using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Data;

/// <summary>Gem price of every part id the machine can fit; part 0 is free and unlocked from the start.</summary>
public sealed class MachinePartsManifest : Component
{
    public MachinePartData[] Parts { get; set; } = [];
}
