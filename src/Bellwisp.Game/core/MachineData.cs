namespace Bellwisp.Game.Core;

/// <summary>
/// The saved gem machine. A value type whose two lists are shared: a copy refers to the same lists, so the
/// copy handed to <see cref="SaveSystem.SaveMachine"/> sees every change made in place.
/// </summary>
public struct MachineData
{
    public MachineData()
    {
    }

    /// <summary>Gems gathered in the machine and not yet collected into the purse.</summary>
    public int Gems { get; set; }

    /// <summary>Unix seconds (UTC) of the last gem added, offline accrual or collection; 0 = never.</summary>
    public long GemsChangeTime { get; set; }

    public int Slots { get; set; }

    /// <summary>The part fitted to each slot: index = slot number, value = part number; one entry per slot.</summary>
    public List<int> Parts { get; set; } = [];

    /// <summary>Part numbers the player owns, in order of purchase.</summary>
    public List<int> Unlocked { get; set; } = [];
}
