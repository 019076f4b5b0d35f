using System.Numerics;
using System.Text;
using System.Text.Json;
using Bellwisp.Game.Editor;
using Bellwisp.Services;

namespace Bellwisp.Bot;

/// <summary>
/// The file --bot-path writes: for each level the bot played, its line, the figures of its outcome and the ball's
/// path over the last try (points [x, y] in level units), with the places of its deaths. See docs/automation.md.
/// </summary>
public static class BotPathFile
{
    /// <summary>Writes the levels' outcomes in one step: a reader sees the whole file or none.</summary>
    internal static void Write(string path, int seed, IReadOnlyList<BotOutcome> outcomes)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("seed", seed);
            json.WriteStartArray("levels");
            foreach (var outcome in outcomes)
            {
                json.WriteStartObject();
                json.WriteNumber("level", outcome.Level);
                json.WriteBoolean("completed", outcome.Completed);
                json.WriteString("line", outcome.Line);
                json.WriteNumber("seconds", Math.Round(outcome.Seconds, 3));
                json.WriteNumber("score", outcome.Score);
                json.WriteNumber("deaths", outcome.Deaths);
                json.WriteNumber("crates", outcome.Crates);
                json.WriteNumber("cratesBroken", outcome.CratesBroken);
                json.WriteNumber("multiplier", outcome.Multiplier);
                WritePoints(json, "path", outcome.Path);
                WritePoints(json, "deathPlaces", outcome.DeathPlaces);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        AtomicFile.WriteAllBytes(path, buffer.ToArray());
    }

    /// <summary>The levels of a file that <see cref="Write"/> wrote, as the editor's bot check reports them.</summary>
    /// <exception cref="FormatException">The text is not such a file.</exception>
    public static IReadOnlyList<BotCheckResult> Parse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var results = new List<BotCheckResult>();
            foreach (var level in document.RootElement.GetProperty("levels").EnumerateArray())
            {
                results.Add(new BotCheckResult(
                    level.GetProperty("completed").GetBoolean(),
                    level.GetProperty("line").GetString() ?? "",
                    level.GetProperty("seconds").GetDouble(),
                    level.GetProperty("deaths").GetInt32(),
                    level.GetProperty("crates").GetInt32(),
                    level.GetProperty("cratesBroken").GetInt32(),
                    level.GetProperty("multiplier").GetInt32(),
                    ReadPoints(level.GetProperty("path")))
                {
                    DeathPlaces = ReadPoints(level.GetProperty("deathPlaces")),
                });
            }
            return results;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new FormatException($"not a bot path file: {e.Message}", e);
        }
    }

    private static void WritePoints(Utf8JsonWriter json, string name, IReadOnlyList<Vector2> points)
    {
        json.WriteStartArray(name);
        foreach (var point in points)
        {
            // One point a line would make a long file; [x, y] pairs on one line each still diff well.
            json.WriteRawValue(Pair(point), skipInputValidation: true);
        }
        json.WriteEndArray();
    }

    private static string Pair(Vector2 point) => new StringBuilder()
        .Append('[').Append(Round(point.X)).Append(", ").Append(Round(point.Y)).Append(']').ToString();

    private static string Round(float value) =>
        Math.Round(value, 2).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    private static Vector2[] ReadPoints(JsonElement points) =>
        points.EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToArray();
}
