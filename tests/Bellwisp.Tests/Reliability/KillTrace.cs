using System.Text.Json;

namespace Bellwisp.Tests.Reliability;

/// <summary>
/// What a killed run's trace proves about its store. A "pref" line is written when a value is set and a
/// "flushed" line when a flush has put every value set before it on the disk, so the store must hold the
/// values of the last "flushed" line, or, when the kill came inside the flush that followed, also the writes after it.
/// </summary>
/// <param name="Saves">Completed flushes after start-up that changed <c>saveKey</c>.</param>
public sealed record KillTrace(Dictionary<string, object> Flushed, Dictionary<string, object> All, int Flushes, bool Pending, int Saves)
{
    /// <param name="held">What the store held when the run started.</param>
    /// <param name="saveKey">The key whose flushed writes count as <see cref="Saves"/>.</param>
    public static KillTrace Read(string path, Dictionary<string, object> held, string? saveKey = null)
    {
        var flushed = new Dictionary<string, object>(held, StringComparer.Ordinal);
        var all = new Dictionary<string, object>(held, StringComparer.Ordinal);
        int flushes = 0;
        bool pending = false;
        bool saving = false;
        int saves = 0;
        string text = File.Exists(path) ? File.ReadAllText(path) : "";
        // A line the kill cut short has no newline yet and proves nothing.
        string[] lines = text.Split('\n');
        foreach (string line in lines.Take(lines.Length - 1))
        {
            using var document = JsonDocument.Parse(line);
            JsonElement root = document.RootElement;
            switch (root.GetProperty("event").GetString())
            {
                case "pref":
                    JsonElement value = root.GetProperty("value");
                    string key = root.GetProperty("key").GetString()!;
                    object set = value.ValueKind == JsonValueKind.Number ? value.GetInt32() : value.GetString()!;
                    // Setting the value a key already has changes nothing, and the flush after it has nothing to write.
                    if (all.TryGetValue(key, out object? before) && before.Equals(set))
                    {
                        break;
                    }
                    all[key] = set;
                    pending = true;
                    // The --pref values are set at time 0, before the game runs.
                    saving |= key == saveKey && root.GetProperty("t").GetDouble() > 0;
                    break;
                case "flushed":
                    flushed = new Dictionary<string, object>(all, StringComparer.Ordinal);
                    flushes++;
                    pending = false;
                    saves += saving ? 1 : 0;
                    saving = false;
                    break;
            }
        }
        return new KillTrace(flushed, all, flushes, pending, saves);
    }
}
