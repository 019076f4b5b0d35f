/*
 * Reads a JSON-lines trace into elements, failing the calling test at the first line of the wrong
 * shape. Event and Time then rely on those checks when they fetch the two required properties.
 */
using System.Text.Json;

namespace Bellwisp.Tests.Support;

/// <summary>A trace read back: every line must be a JSON object with a numeric "t" and a string "event".</summary>
public static class TraceFile
{
    public static IReadOnlyList<JsonElement> Read(string path)
    {
        var lines = new List<JsonElement>();
        int number = 0;
        foreach (string line in File.ReadAllLines(path))
        {
            number++;
            // A blank or malformed line throws here, before the numbered assertions.
            using var document = JsonDocument.Parse(line);
            JsonElement root = document.RootElement;
            Assert.True(root.ValueKind == JsonValueKind.Object, $"line {number} is not an object: {line}");
            Assert.True(root.TryGetProperty("t", out JsonElement t) && t.ValueKind == JsonValueKind.Number, $"line {number} has no numeric t: {line}");
            Assert.True(root.TryGetProperty("event", out JsonElement e) && e.ValueKind == JsonValueKind.String, $"line {number} has no event name: {line}");
            // The document is disposed at the end of each pass, so only a clone stays readable
            // afterwards.
            lines.Add(root.Clone());
        }
        return lines;
    }

    public static string Event(this JsonElement line) => line.GetProperty("event").GetString()!;

    public static double Time(this JsonElement line) => line.GetProperty("t").GetDouble();
}
