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
            if (items[i] is int number)
            {
                writer.WriteNumber(keys[i], number);
            }
            else
            {
                writer.WriteString(keys[i], (string)items[i]);
            }
        }

        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>Reads the whole file or nothing: any damage gives false and a reason for the log.</summary>
    public static bool TryRead(byte[] bytes, out SortedList<string, object> values, out string reason)
    {
        values = new SortedList<string, object>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(bytes);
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
                    values[property.Name] = value.GetString()!;
                }
                else if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number))
                {
                    values[property.Name] = number;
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
}
