using System.Globalization;

namespace Bellwisp.Game.Core;

/// <summary>
/// Brings a machine record that was read from the store back within the rules that every save keeps:
/// no negative counts, one part per slot, no negative part numbers. It changes as little as it can and
/// says what it changed. Absent members read as zero and empty and are left so: the parts are lined up
/// with the slots only when the record gives both.
/// </summary>
internal static class MachineRepair
{
    public static List<string> Apply(ref MachineData machine, bool slotsAndParts)
    {
        var repairs = new List<string>();
        if (machine.Gems < 0)
        {
            repairs.Add(Text($"Gems {machine.Gems} -> 0"));
            machine.Gems = 0;
        }
        if (machine.Slots < 0)
        {
            repairs.Add(Text($"Slots {machine.Slots} -> 0"));
            machine.Slots = 0;
        }

        var parts = machine.Parts;
        int negativeParts = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] < 0)
            {
                parts[i] = 0;
                negativeParts++;
            }
        }
        if (negativeParts > 0)
        {
            repairs.Add(Text($"{negativeParts} negative part number(s) in Parts -> 0"));
        }
        if (slotsAndParts && parts.Count < machine.Slots)
        {
            // Slots are bought with money; keep them and fit the base part to the ones without a part.
            repairs.Add(Text($"Parts had {parts.Count} entries for {machine.Slots} slots, filled with part 0"));
            parts.AddRange(Enumerable.Repeat(0, machine.Slots - parts.Count));
        }
        else if (slotsAndParts && parts.Count > machine.Slots)
        {
            repairs.Add(Text($"Parts had {parts.Count} entries for {machine.Slots} slots, cut to {machine.Slots}"));
            parts.RemoveRange(machine.Slots, parts.Count - machine.Slots);
        }

        int removed = machine.Unlocked.RemoveAll(static part => part < 0);
        if (removed > 0)
        {
            repairs.Add(Text($"{removed} negative part number(s) removed from Unlocked"));
        }
        return repairs;
    }

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
