using BenchmarkDotNet.Attributes;
using Bellwisp.Headless;

namespace Bellwisp.Benchmarks;

/// <summary>
/// A headless game frame of the session a subclass sets up, next to a bare Aether world holding a copy of the
/// same bodies, fixtures and joints, taken at the start of each iteration and stepped with the same dt.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PinnedJitConfig))]
[WarmupCount(10)]
[IterationCount(15)]
[InvocationCount(1)]
public abstract class HeadlessFrameBenchmark
{
    /// <summary>Frames per iteration: a single frame is too short to time on its own.</summary>
    public const int Batch = 120;

    private const float Dt = (float)HeadlessHost.FrameSeconds;

    private AetherMirror _mirror = null!;

    protected string Root { get; set; } = "";

    protected HostSession Session { get; set; } = null!;

    [GlobalCleanup]
    public void Cleanup()
    {
        Session.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>The baseline's copy is taken where the game stands after as many frames as an iteration of the
    /// game runs, so both see the same stretch of play.</summary>
    [IterationSetup(Target = nameof(AetherStep))]
    public void CopyWorld()
    {
        HeadlessScenes.Run(Session, Batch * HeadlessHost.FrameSeconds);
        _mirror = new AetherMirror(Session.Engine);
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
            Session.Frame(HeadlessHost.FrameSeconds);
        }
    }
}
