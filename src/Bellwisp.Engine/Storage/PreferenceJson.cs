using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Bellwisp.Engine.Storage;

/// <summary>The store's file format: one JSON object whose values are integers or strings.</summary>
internal static class PreferenceJson
{
    /// <summary>Relaxed escaping keeps quotes in string values as \" so the file stays readable.</summary>
    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The snapshot: every value in key order, written by hand as <see cref="WriteMember"/> writes each.</summary>
    public static void Write(ArrayBufferWriter<byte> into, SortedList<string, object> values)
    {
        Put(into, (byte)'{');
        IList<string> keys = values.Keys;
        IList<object> items = values.Values;
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0)
            {
                Put(into, (byte)',');
            }

            WriteMember(into, keys[i], items[i]);
        }

        Put(into, (byte)'}');
    }

    /// <summary>
    /// One member of an object, compact: the quoted key, a colon and an int, a quoted string, or null for a key that
    /// is gone. The bytes are those a JSON writer with <see cref="WriterOptions"/> makes.
    /// </summary>
    public static void WriteMember(ArrayBufferWriter<byte> into, string key, object? value)
    {
        WriteString(into, key);
        Put(into, (byte)':');
        switch (value)
        {
            case int number:
                Span<byte> digits = into.GetSpan(11);
                number.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
                into.Advance(written);
                break;
            case string text:
                WriteString(into, text);
                break;
            case EncodedText encoded:
                WriteString(into, encoded.Utf8);
                break;
            default:
                "null"u8.CopyTo(into.GetSpan(4));
                into.Advance(4);
                break;
        }
    }

    public static void Put(ArrayBufferWriter<byte> into, byte value)
    {
        into.GetSpan(1)[0] = value;
        into.Advance(1);
    }

    /// <summary>
    /// Writes the text as a quoted JSON string, byte for byte as a writer with <see cref="WriterOptions"/> does.
    /// Printable ASCII, all the game's keys and records, is copied with its quotes and backslashes escaped; anything
    /// else (control characters, DEL, past ASCII) is left to the JSON writer itself.
    /// </summary>
    public static void WriteString(ArrayBufferWriter<byte> into, ReadOnlySpan<byte> utf8)
    {
        if (utf8.ContainsAnyExceptInRange((byte)0x20, (byte)0x7E))
        {
            using var writer = new Utf8JsonWriter(into, WriterOptions);
            writer.WriteStringValue(utf8);
            return;
        }

        Span<byte> span = into.GetSpan(2 * utf8.Length + 2);
        int at = 0;
        span[at++] = (byte)'"';
        for (int next = utf8.IndexOfAny((byte)'"', (byte)'\\'); next >= 0; next = utf8.IndexOfAny((byte)'"', (byte)'\\'))
        {
            utf8[..next].CopyTo(span[at..]);
            at += next;
            span[at++] = (byte)'\\';
            span[at++] = utf8[next];
            utf8 = utf8[(next + 1)..];
        }

        utf8.CopyTo(span[at..]);
        at += utf8.Length;
        span[at++] = (byte)'"';
        into.Advance(at);
    }

    /// <inheritdoc cref="WriteString(ArrayBufferWriter{byte}, ReadOnlySpan{byte})"/>
    public static void WriteString(ArrayBufferWriter<byte> into, string text)
    {
        if (text.AsSpan().ContainsAnyExceptInRange(' ', '~'))
        {
            using var writer = new Utf8JsonWriter(into, WriterOptions);
            writer.WriteStringValue(text);
            return;
        }

        Span<byte> span = into.GetSpan(2 * text.Length + 2);
        int at = 0;
        span[at++] = (byte)'"';
        foreach (char c in text)
        {
            if (c is '"' or '\\')
            {
                span[at++] = (byte)'\\';
            }

            span[at++] = (byte)c;
        }

        span[at++] = (byte)'"';
        into.Advance(at);
    }

    /// <summary>
    /// Reads a snapshot. A file that is not one JSON object gives false and a reason for the log. With
    /// <paramref name="unread"/>, a value that is neither an integer nor a string is left out and named there
    /// (the key and its text); without, it fails the whole file.
    /// </summary>
    public static bool TryRead(ReadOnlyMemory<byte> json, out SortedList<string, object> values, out string reason, List<string>? unread = null)
    {
        values = new SortedList<string, object>(StringComparer.Ordinal);
        var changes = new List<KeyValuePair<string, object?>>();
        if (!TryReadChanges(json, allowNull: false, changes, out reason, unread))
        {
            return false;
        }

        Apply(changes, values);
        return true;
    }

    /// <summary>Reads one JSON object of integers and strings (and nulls, when allowed) into changes; see <see cref="TryRead"/>.</summary>
    public static bool TryReadChanges(ReadOnlyMemory<byte> json, bool allowNull, List<KeyValuePair<string, object?>> changes, out string reason,
        List<string>? unread = null)
    {
        // A text editor may put a byte-order mark first; the JSON reader refuses it.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = $"expected a JSON object, found {root.ValueKind}";
                return false;
            }

            foreach (JsonProperty property in root.EnumerateObject())
            {
                JsonElement value = property.Value;
                if (value.ValueKind == JsonValueKind.String)
                {
                    changes.Add(new(property.Name, value.GetString()!));
                }
                else if (value.ValueKind == JsonValueKind.Number && TryGetInteger(value, out int number))
                {
                    changes.Add(new(property.Name, number));
                }
                else if (value.ValueKind == JsonValueKind.Null && allowNull)
                {
                    changes.Add(new(property.Name, null));
                }
                else if (unread is not null)
                {
                    unread.Add($"\"{Quote(property.Name)}\": {Quote(value.GetRawText())}");
                }
                else
                {
                    reason = $"key \"{property.Name}\" is neither a 32-bit integer nor a string";
                    return false;
                }
            }
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return false;
        }

        reason = "";
        return true;
    }

    /// <summary>An integer, also when written as 1.0 or 5e3 by hand; never a fraction or a number past 32 bits.</summary>
    private static bool TryGetInteger(JsonElement value, out int number)
    {
        if (value.TryGetInt32(out number))
        {
            return true;
        }

        if (value.TryGetDouble(out double real) && double.IsFinite(real) && real == Math.Floor(real) && real is >= int.MinValue and <= int.MaxValue)
        {
            number = (int)real;
            return true;
        }

        return false;
    }

    /// <summary>A key or value for a log line: at most 40 characters, control characters escaped.</summary>
    private static string Quote(string text)
    {
        string shown = text.Length > 40 ? text[..40] + $"… ({text.Length} characters)" : text;
        return string.Concat(shown.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
    }

    /// <summary>Sets each key, removing those whose value is null.</summary>
    public static void Apply(List<KeyValuePair<string, object?>> changes, SortedList<string, object> values)
    {
        foreach ((string key, object? value) in changes)
        {
            if (value is null)
            {
                values.Remove(key);
            }
            else
            {
                values[key] = value;
            }
        }
    }
}
