using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bellwisp.Game.Core;

/// <summary>
/// The saved text of <see cref="MachineData"/>: one compact JSON object with all five members, always in the
/// order Gems, GemsChangeTime, Slots, Parts, Unlocked. Written by hand so that order and form are fixed.
/// </summary>
public static class MachineJson
{
    /// <summary>The record of a fresh installation: one slot fitted with part 0, part 0 owned.</summary>
    public const string DefaultText = """{"Slots":1,"Parts":[0],"Unlocked":[0]}""";

    public static string Write(MachineData machine)
    {
        var text = new StringBuilder(64);
        text.Append("{\"Gems\":").Append(machine.Gems.ToString(CultureInfo.InvariantCulture));
        text.Append(",\"GemsChangeTime\":").Append(machine.GemsChangeTime.ToString(CultureInfo.InvariantCulture));
        text.Append(",\"Slots\":").Append(machine.Slots.ToString(CultureInfo.InvariantCulture));
        text.Append(",\"Parts\":");
        AppendList(text, machine.Parts);
        text.Append(",\"Unlocked\":");
        AppendList(text, machine.Unlocked);
        return text.Append('}').ToString();
    }

    /// <summary>
    /// Reads a machine text. Absent members (and members that are JSON null) keep their zero value: 0 for
    /// the numbers, an empty list for the arrays; unknown members are ignored. Anything else that is not
    /// strict JSON of the right shape fails with a one-line <paramref name="error"/>.
    /// </summary>
    public static bool TryRead(string text, out MachineData machine, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        machine = new MachineData();
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"the text is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return false;
            }
            foreach (var member in root.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Null)
                {
                    continue;
                }
                bool ok = true;
                switch (member.Name)
                {
                    case "Gems":
                        ok = TryInt(member.Value, out int gems);
                        machine.Gems = gems;
                        break;
                    case "GemsChangeTime":
                        long time = 0;
                        ok = member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt64(out time);
                        machine.GemsChangeTime = time;
                        break;
                    case "Slots":
                        ok = TryInt(member.Value, out int slots);
                        machine.Slots = slots;
                        break;
                    case "Parts":
                        ok = TryList(member.Value, out var parts);
                        machine.Parts = parts;
                        break;
                    case "Unlocked":
                        ok = TryList(member.Value, out var unlocked);
                        machine.Unlocked = unlocked;
                        break;
                }
                if (!ok)
                {
                    error = Clean($"\"{member.Name}\" is {Describe(member.Name)}, found {member.Value.GetRawText()}");
                    return false;
                }
            }
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = Clean(e.Message);
            return false;
        }
        catch (ArgumentException)
        {
            // A string can hold half of a surrogate pair, which has no UTF-8 form for the JSON reader.
            error = "the text is not valid Unicode (half of a surrogate pair)";
            return false;
        }
    }

    /// <summary>The error as a log line can carry it: control characters as '?', and a value of megabytes cut short.</summary>
    private static string Clean(string error)
    {
        const int max = 200;
        string line = string.Concat(error.Select(c => char.IsControl(c) ? '?' : c));
        return line.Length <= max ? line : line[..max] + "…";
    }

    private static bool TryInt(JsonElement element, out int value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }

    private static bool TryList(JsonElement element, out List<int> list)
    {
        list = [];
        if (element.ValueKind != JsonValueKind.Array)
        {
            return false;
        }
        foreach (var item in element.EnumerateArray())
        {
            if (!TryInt(item, out int value))
            {
                return false;
            }
            list.Add(value);
        }
        return true;
    }

    private static string Describe(string member) => member switch
    {
        "GemsChangeTime" => "not a 64-bit integer",
        "Parts" or "Unlocked" => "not an array of 32-bit integers",
        _ => "not a 32-bit integer",
    };

    private static void AppendList(StringBuilder text, List<int>? list)
    {
        text.Append('[');
        if (list is not null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (i > 0)
                {
                    text.Append(',');
                }
                text.Append(list[i].ToString(CultureInfo.InvariantCulture));
            }
        }
        text.Append(']');
    }
}
