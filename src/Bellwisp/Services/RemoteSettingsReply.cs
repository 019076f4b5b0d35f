using System.Text.Json;

namespace Bellwisp.Services;

/// <summary>
/// Reads the server's answer: one JSON object whose every value is a 32-bit integer. Anything else (not JSON,
/// not an object, a value that is not an integer, a key twice) is refused as a whole, never read as zeros.
/// </summary>
public static class RemoteSettingsReply
{
    public static bool TryParse(ReadOnlySpan<byte> json, out IReadOnlyDictionary<string, int> values, out string problem)
    {
        values = new Dictionary<string, int>();
        JsonDocument? document = null;
        try
        {
            var reader = new Utf8JsonReader(json);
            document = JsonDocument.ParseValue(ref reader);
            // ParseValue stops after the first value; anything but white space after it is not one object.
            reader.Read();
        }
        catch (JsonException e)
        {
            document?.Dispose();
            problem = $"not valid JSON ({FirstSentence(e.Message)})";
            return false;
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"not a JSON object but {root.ValueKind.ToString().ToLowerInvariant()}";
                return false;
            }
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (JsonProperty member in root.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out int value))
                {
                    problem = $"\"{member.Name}\" is not a 32-bit integer";
                    return false;
                }
                if (!read.TryAdd(member.Name, value))
                {
                    problem = $"\"{member.Name}\" appears twice";
                    return false;
                }
            }
            values = read;
            problem = "";
            return true;
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.');
    }
}
