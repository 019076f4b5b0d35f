using System.Text.Json;
using Bellwisp.Engine.Files;

namespace Bellwisp.Services;

/// <summary>
/// The last values fetched from the server, kept in the data dir for runs that cannot reach it:
/// <c>{"environment":"GUID","values":{"MachineUnlockLevel":4,...}}</c>. Values of another environment
/// do not count as cached.
/// </summary>
public sealed class RemoteSettingsCache
{
    public const string FileName = "remote-settings.json";

    public RemoteSettingsCache(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>The cached values of <paramref name="environmentId"/>, or null when there are none usable.</summary>
    public IReadOnlyDictionary<string, int>? Read(string environmentId)
    {
        byte[] bytes;
        try
        {
            // A cache holds one reply, which the fetch keeps to 64 KiB.
            if (RegularFile.ReadAllBytesOrNull(Path, 1024 * 1024) is not { } read)
            {
                return null;
            }
            bytes = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("environment", out JsonElement environment)
                || environment.ValueKind != JsonValueKind.String
                || environment.GetString() != environmentId
                || !root.TryGetProperty("values", out JsonElement values))
            {
                return null;
            }
            // The values went through the reply's checks before they were cached; check them again all the same.
            return RemoteSettingsReply.TryParse(System.Text.Encoding.UTF8.GetBytes(values.GetRawText()), out var read, out _)
                ? read
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <exception cref="IOException">The file cannot be written; the old one is left as it was.</exception>
    public void Write(string environmentId, IReadOnlyDictionary<string, int> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("environment", environmentId);
            writer.WriteStartObject("values");
            foreach (var (key, value) in values)
            {
                writer.WriteNumber(key, value);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        AtomicFile.WriteAllBytes(Path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }
}
