using System.Buffers;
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
        var text = new ArrayBufferWriter<byte>(128);
        Write(machine, text);
        return Encoding.UTF8.GetString(text.WrittenSpan);
    }

    /// <summary>The same text as <see cref="Write(MachineData)"/>, written as UTF-8 (it is all ASCII) without a string.</summary>
    public static void Write(MachineData machine, IBufferWriter<byte> into)
    {
        // At most 11 bytes a list item (a sign and 10 digits) and one for its comma.
        int items = (machine.Parts?.Count ?? 0) + (machine.Unlocked?.Count ?? 0);
        Span<byte> text = into.GetSpan(MaxFixedLength + 12 * items);
        int at = 0;
        Put(text, ref at, "{\"Gems\":"u8);
        PutNumber(text, ref at, machine.Gems);
        Put(text, ref at, ",\"GemsChangeTime\":"u8);
        PutNumber(text, ref at, machine.GemsChangeTime);
        Put(text, ref at, ",\"Slots\":"u8);
        PutNumber(text, ref at, machine.Slots);
        Put(text, ref at, ",\"Parts\":"u8);
        PutList(text, ref at, machine.Parts);
        Put(text, ref at, ",\"Unlocked\":"u8);
        PutList(text, ref at, machine.Unlocked);
        Put(text, ref at, "}"u8);
        into.Advance(at);
    }

    /// <summary>The names and punctuation (61 bytes), the gems and slots of up to 11 bytes each and the stamp of up to 20, rounded up.</summary>
    private const int MaxFixedLength = 128;

    /// <summary>
    /// Reads a machine text. Absent members (and members that are JSON null) keep their zero value: 0 for
    /// the numbers, an empty list for the arrays; unknown members are ignored. Anything else that is not
    /// strict JSON of the right shape fails with a one-line <paramref name="error"/>. With <paramref name="repairs"/>,
    /// only a text that is not a JSON object fails: a member of the wrong kind keeps its zero value, a whole number
    /// written as 1.0 reads, a number past 32 bits is held at the nearest end, a bad list item becomes 0 (a part) or
    /// is dropped (an owned part), and each such change is one entry of <paramref name="repairs"/>.
    /// </summary>
    public static bool TryRead(string text, out MachineData machine, out string error, List<string>? repairs = null)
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
                        ok = TryInt(member.Value, out int gems) || repairs is not null && TryRepairInt(member, out gems, repairs);
                        machine.Gems = gems;
                        break;
                    case "GemsChangeTime":
                        long time = 0;
                        ok = member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt64(out time)
                            || repairs is not null && TryRepairLong(member, out time, repairs);
                        machine.GemsChangeTime = time;
                        break;
                    case "Slots":
                        ok = TryInt(member.Value, out int slots) || repairs is not null && TryRepairInt(member, out slots, repairs);
                        machine.Slots = slots;
                        break;
                    case "Parts":
                        ok = TryList(member.Value, out var parts) || repairs is not null && TryRepairList(member, keepPlace: true, out parts, repairs);
                        machine.Parts = parts;
                        break;
                    case "Unlocked":
                        ok = TryList(member.Value, out var unlocked) || repairs is not null && TryRepairList(member, keepPlace: false, out unlocked, repairs);
                        machine.Unlocked = unlocked;
                        break;
                }
                if (!ok && repairs is not null)
                {
                    repairs.Add(Clean($"\"{Raw(member.Name)}\" {Raw(member.Value.GetRawText())} is {Describe(member.Name)}, read as {(member.Name is "Parts" or "Unlocked" ? "[]" : "0")}"));
                }
                else if (!ok)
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

    /// <summary>A number read as the nearest whole 32-bit value; false for anything that is not a number.</summary>
    private static bool TryRepairInt(JsonProperty member, out int value, List<string> repairs)
    {
        value = 0;
        if (!TryWhole(member.Value, out double whole))
        {
            return false;
        }
        value = (int)Math.Clamp(whole, int.MinValue, int.MaxValue);
        repairs.Add(Clean(string.Create(CultureInfo.InvariantCulture, $"\"{member.Name}\" {Raw(member.Value.GetRawText())} -> {value}")));
        return true;
    }

    private static bool TryRepairLong(JsonProperty member, out long value, List<string> repairs)
    {
        value = 0;
        if (!TryWhole(member.Value, out double whole))
        {
            return false;
        }
        value = whole >= long.MaxValue ? long.MaxValue : whole <= long.MinValue ? long.MinValue : (long)whole;
        repairs.Add(Clean(string.Create(CultureInfo.InvariantCulture, $"\"{member.Name}\" {Raw(member.Value.GetRawText())} -> {value}")));
        return true;
    }

    /// <summary>An array whose bad items become 0 (so parts stay on their slots) or are dropped.</summary>
    private static bool TryRepairList(JsonProperty member, bool keepPlace, out List<int> list, List<string> repairs)
    {
        list = [];
        if (member.Value.ValueKind != JsonValueKind.Array)
        {
            return false;
        }
        int index = 0;
        foreach (var item in member.Value.EnumerateArray())
        {
            if (TryInt(item, out int value))
            {
                list.Add(value);
            }
            else if (TryWhole(item, out double whole) && whole == item.GetDouble() && whole is >= int.MinValue and <= int.MaxValue)
            {
                list.Add((int)whole); // 2.0 for 2
            }
            else
            {
                if (keepPlace)
                {
                    list.Add(0);
                }
                repairs.Add(Clean(string.Create(CultureInfo.InvariantCulture,
                    $"\"{member.Name}\"[{index}] {Raw(item.GetRawText())} is not a 32-bit integer, {(keepPlace ? "read as 0" : "dropped")}")));
            }
            index++;
        }
        return true;
    }

    /// <summary>A finite number, rounded toward zero; false for any other kind or for infinity.</summary>
    private static bool TryWhole(JsonElement element, out double whole)
    {
        whole = 0;
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out double number) || !double.IsFinite(number))
        {
            return false;
        }
        whole = Math.Truncate(number);
        return true;
    }

    /// <summary>A value quoted in a repair: one line holds the first three repairs, so each is kept short.</summary>
    private static string Raw(string text) => text.Length <= 40 ? text : text[..40] + "…";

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

    private static void PutList(Span<byte> text, ref int at, List<int>? list)
    {
        Put(text, ref at, "["u8);
        if (list is not null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (i > 0)
                {
                    Put(text, ref at, ","u8);
                }
                PutNumber(text, ref at, list[i]);
            }
        }
        Put(text, ref at, "]"u8);
    }

    private static void Put(Span<byte> text, ref int at, ReadOnlySpan<byte> ascii)
    {
        ascii.CopyTo(text[at..]);
        at += ascii.Length;
    }

    private static void PutNumber(Span<byte> text, ref int at, long number)
    {
        number.TryFormat(text[at..], out int written, default, CultureInfo.InvariantCulture);
        at += written;
    }
}
