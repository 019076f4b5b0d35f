using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Bellwisp.Headless;

namespace Bellwisp.Benchmarks;

/// <summary>
/// One headless game frame of a level with the ball swinging on a rope hooked into the multiplier tower, the
/// camera following it there, next to a bare Aether world holding a copy of the same bodies, fixtures and joints
/// taken at the start of each iteration and stepped with the same dt. Copies 2 and 4 play a generated level
/// with the pieces of the built-in one laid out that many times side by side (one tower and one exit, as a level
/// has): how the frame grows with the work.
/// Run: dotnet run -c Release --project bench/Bellwisp.Benchmarks -- --filter '*LevelFrameBenchmarks*'
/// </summary>
[MemoryDiagnoser]
// A second or more of warm-up: the JIT moves the frame's code to its optimised tier only after ~100 ms without new compilations.
[WarmupCount(60)]
[IterationCount(15)]
[InvocationCount(1)]
public class LevelFrameBenchmarks
{
    /// <summary>Frames per iteration: a single frame is too short to time on its own.</summary>
    public const int Batch = 240;

    private const float Dt = (float)HeadlessHost.FrameSeconds;

    private string _root = "";
    private HostSession _session = null!;
    private AetherMirror _mirror = null!;

    [Params(1, 20)]
    public int Level { get; set; }

    [Params(1, 2, 4)]
    public int Copies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bellwisp-level-bench-").FullName;
        string? levels = Copies == 1 ? null : WriteCopies(_root, Level, Copies);
        _session = HeadlessScenes.LevelAtTower(Path.Combine(_root, "data"), levels is null ? Level : 1, levels);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>The baseline's copy is taken where the game stands after as many frames as an iteration of the
    /// game runs, so both see the same stretch of the swing.</summary>
    [IterationSetup(Target = nameof(AetherStep))]
    public void CopyWorld()
    {
        HeadlessScenes.Run(_session, Batch * HeadlessHost.FrameSeconds);
        _mirror = new AetherMirror(_session.Engine);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch, Description = "Aether alone: World.Step")]
    public void AetherStep()
    {
        for (int i = 0; i < Batch; i++)
        {
            _mirror.Step(Dt);
        }
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "Game frame, headless")]
    public void GameFrame()
    {
        for (int i = 0; i < Batch; i++)
        {
            _session.Frame(HeadlessHost.FrameSeconds);
        }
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
