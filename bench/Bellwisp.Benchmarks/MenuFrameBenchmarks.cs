using BenchmarkDotNet.Attributes;
using Bellwisp.Headless;

namespace Bellwisp.Benchmarks;

/// <summary>
/// One headless frame of the menu over a 10-slot machine with every kind of part and 10, 100 or 500 balls
/// (balls drop in a quarter second apart and the portal recycles them, so how many run at once is bounded by
/// the trip's length), next to a bare Aether world holding a copy of the same bodies taken at the start of each
/// iteration and stepped with the same dt.
/// Run: dotnet run -c Release --project bench/Bellwisp.Benchmarks -- --filter '*MenuFrameBenchmarks*'
/// </summary>
[MemoryDiagnoser]
// A second or more of warm-up: the JIT moves the frame's code to its optimised tier only after ~100 ms without new compilations.
[WarmupCount(60)]
[IterationCount(15)]
[InvocationCount(1)]
public class MenuFrameBenchmarks
{
    public const int Batch = 120;

    private const float Dt = (float)HeadlessHost.FrameSeconds;

    private string _root = "";
    private HostSession _session = null!;
    private AetherMirror _mirror = null!;

    [Params(10, 100, 500)]
    public int Balls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bellwisp-menu-bench-").FullName;
        _session = HeadlessScenes.Menu(_root, Balls);
        var mirror = new AetherMirror(_session.Engine);
        Console.WriteLine($"// {Balls} balls: {mirror.BodyCount} bodies, {mirror.World.BodyList.Count(b => b.Enabled && b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)} dynamic in the run");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        Directory.Delete(_root, recursive: true);
    }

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

    [Benchmark(OperationsPerInvoke = Batch, Description = "Menu frame, headless")]
    public void MenuFrame()
    {
        for (int i = 0; i < Batch; i++)
        {
            _session.Frame(HeadlessHost.FrameSeconds);
        }
    }
}
