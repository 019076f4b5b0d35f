using System.Globalization;
using Bellwisp.Game.Data;

namespace Bellwisp.Game.Core;

/// <summary>
/// Brings a machine record that was read from the store back within the rules that every save keeps, so
/// that nothing built from it later (the machine's slots, the shop) can index past a list: no negative
/// counts, at least the one slot a fresh machine has and no more than <see cref="MaxSlots"/>, one part per
/// slot, and only part numbers the game has. It changes as little as it can and says what it changed.
/// </summary>
internal static class MachineRepair
{
    /// <summary>
    /// Slots past the price list cost nothing, so a record could claim any number; each slot is built as a
    /// physics piece at start, and two billion of them would never finish. A hundred is far past any player.
    /// </summary>
    public const int MaxSlots = 100;

    /// <summary>The part numbers the game has: 0 to one less than this.</summary>
    public static int PartCount => MachinePrices.PartPrices.Length;

    public static List<string> Apply(ref MachineData machine)
    {
        var repairs = new List<string>();
        if (machine.Gems < 0)
        {
            repairs.Add(Text($"Gems {machine.Gems} -> 0"));
            machine.Gems = 0;
        }
        if (machine.Slots < 1 || machine.Slots > MaxSlots)
        {
            int slots = Math.Clamp(machine.Slots, 1, MaxSlots);
            repairs.Add(Text($"Slots {machine.Slots} -> {slots}"));
            machine.Slots = slots;
        }

        var parts = machine.Parts;
        int unknownParts = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            if (!Known(parts[i]))
            {
                parts[i] = 0;
                unknownParts++;
            }
        }
        if (unknownParts > 0)
        {
            repairs.Add(Text($"{unknownParts} part number(s) in Parts outside 0..{PartCount - 1} -> 0"));
        }
        if (parts.Count < machine.Slots)
        {
            // Slots are bought with money; keep them and fit the base part to the ones without a part.
            repairs.Add(Text($"Parts had {parts.Count} entries for {machine.Slots} slots, filled with part 0"));
            parts.AddRange(Enumerable.Repeat(0, machine.Slots - parts.Count));
        }
        else if (parts.Count > machine.Slots)
        {
            repairs.Add(Text($"Parts had {parts.Count} entries for {machine.Slots} slots, cut to {machine.Slots}"));
            parts.RemoveRange(machine.Slots, parts.Count - machine.Slots);
        }

        int removed = machine.Unlocked.RemoveAll(static part => !Known(part));
        if (removed > 0)
        {
            repairs.Add(Text($"{removed} part number(s) outside 0..{PartCount - 1} removed from Unlocked"));
        }
        return repairs;
    }

    private static bool Known(int part) => part >= 0 && part < PartCount;

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
