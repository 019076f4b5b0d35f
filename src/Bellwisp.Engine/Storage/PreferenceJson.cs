using System.Text.Encodings.Web;
using System.Text.Json;

namespace Bellwisp.Engine.Storage;

/// <summary>The store's file format: one JSON object whose values are integers or strings.</summary>
internal static class PreferenceJson
{
    /// <summary>Relaxed escaping keeps quotes in string values as \" so the file stays readable.</summary>
    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static void Write(Utf8JsonWriter writer, SortedList<string, object> values)
    {
        writer.WriteStartObject();
        IList<string> keys = values.Keys;
        IList<object> items = values.Values;
        for (int i = 0; i < keys.Count; i++)
        {
            WriteValue(writer, keys[i], items[i]);
        }

        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>An int, a string, or null for a key that is gone.</summary>
    public static void WriteValue(Utf8JsonWriter writer, string key, object? value)
    {
        switch (value)
        {
            case int number:
                writer.WriteNumber(key, number);
                break;
            case string text:
                writer.WriteString(key, text);
                break;
            default:
                writer.WriteNull(key);
                break;
        }
    }

    /// <summary>Reads a whole snapshot or nothing: any damage gives false and a reason for the log.</summary>
    public static bool TryRead(ReadOnlyMemory<byte> json, out SortedList<string, object> values, out string reason)
    {
        values = new SortedList<string, object>(StringComparer.Ordinal);
        var changes = new List<KeyValuePair<string, object?>>();
        if (!TryReadChanges(json, allowNull: false, changes, out reason))
        {
            return false;
        }

        Apply(changes, values);
        return true;
    }

    /// <summary>Reads one JSON object of integers and strings (and nulls, when allowed) into changes.</summary>
    public static bool TryReadChanges(ReadOnlyMemory<byte> json, bool allowNull, List<KeyValuePair<string, object?>> changes, out string reason)
    {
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
                else if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number))
                {
                    changes.Add(new(property.Name, number));
                }
                else if (value.ValueKind == JsonValueKind.Null && allowNull)
                {
                    changes.Add(new(property.Name, null));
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
