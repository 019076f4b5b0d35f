using BenchmarkDotNet.Attributes;

namespace Bellwisp.Benchmarks;

/// <summary>
/// One headless frame of the menu over a 10-slot machine with every kind of part and 10, 100 or 500 balls
/// (balls drop in a quarter second apart and the portal recycles them, so how many run at once is bounded by
/// the trip's length), against Aether stepping the same bodies alone.
/// Run: dotnet run -c Release --project bench/Bellwisp.Benchmarks -- --filter '*MenuFrameBenchmarks*'
/// </summary>
public class MenuFrameBenchmarks : HeadlessFrameBenchmark
{
    [Params(10, 100, 500)]
    public int Balls { get; set; }

    /// <summary>Where the run's data dir goes; null: the temp folder. The ratio command puts it in memory, so that
    /// the frame's figure does not swing with the disk's load (the flush has a row of its own).</summary>
    public string? DataParent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Root = DataParent is null
            ? Directory.CreateTempSubdirectory("bellwisp-menu-bench-").FullName
            : Directory.CreateDirectory(Path.Combine(DataParent, $"bellwisp-menu-bench-{Environment.ProcessId}")).FullName;
        Session = HeadlessScenes.Menu(Root, Balls);
        var mirror = new AetherMirror(Session.Engine);
        Console.WriteLine($"// {Balls} balls: {mirror.BodyCount} bodies, {mirror.World.BodyList.Count(b => b.Enabled && b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)} dynamic in the run");
    }
}
