using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;

namespace Bellwisp.Benchmarks;

/// <summary>
/// One headless game frame of a level with the ball swinging on a rope hooked into the multiplier tower, the
/// camera following it there, against Aether stepping the same bodies alone. Copies 2 and 4 play a generated level
/// with the pieces of the built-in one laid out that many times side by side (one tower and one exit, as a level
/// has): how the frame grows with the work.
/// Run: dotnet run -c Release --project bench/Bellwisp.Benchmarks -- --filter '*LevelFrameBenchmarks*'
/// </summary>
public class LevelFrameBenchmarks : HeadlessFrameBenchmark
{
    [Params(1, 40)]
    public int Level { get; set; }

    [Params(1, 2, 4)]
    public int Copies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Root = Directory.CreateTempSubdirectory("bellwisp-level-bench-").FullName;
        string? levels = Copies == 1 ? null : WriteCopies(Root, Level, Copies);
        Session = HeadlessScenes.LevelAtTower(Path.Combine(Root, "data"), levels is null ? Level : 1, levels);
    }

    /// <summary>Level1.json of a new levels dir: the built-in level's pieces <paramref name="copies"/> times, each
    /// copy 40 units right of the last; the finish line, the exit and the keys only once.</summary>
    public static string WriteCopies(string root, int level, int copies)
    {
        using var stream = typeof(Bellwisp.Game.GameSetup).Assembly.GetManifestResourceStream(
            typeof(Bellwisp.Game.GameSetup).Assembly.GetManifestResourceNames().Single(n => n.EndsWith($".Level{level}.json", StringComparison.Ordinal)))!;
        var source = JsonNode.Parse(stream, documentOptions: new System.Text.Json.JsonDocumentOptions
        {
            CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        })!;
        var pieces = new JsonArray();
        foreach (var piece in source["pieces"]!.AsArray())
        {
            string type = piece!["type"]!.GetValue<string>();
            bool once = type is "finish" or "exit" or "key";
            for (int c = 0; c < (once ? 1 : copies); c++)
            {
                var copy = piece.DeepClone();
                var position = copy["position"]!.AsArray();
                position[0] = position[0]!.GetValue<double>() + 40.0 * c;
                pieces.Add(copy);
            }
        }
        string dir = Path.Combine(root, "levels");
        Directory.CreateDirectory(dir);
        var level1 = new JsonObject { ["name"] = $"Level {level} x{copies}", ["pieces"] = pieces };
        File.WriteAllText(Path.Combine(dir, "Level1.json"), level1.ToJsonString());
        return dir;
    }
}
