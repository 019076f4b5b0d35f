using BenchmarkDotNet.Attributes;
using Bellwisp.Game.Core;
using Bellwisp.Headless;

namespace Bellwisp.Benchmarks;

/// <summary>
/// The menu over a big gem machine, built by the real game from its saved record: 100 balls running through a
/// 10-slot machine with every kind of part. Goals: a headless frame well under 16.7 ms, nothing allocated per
/// frame once the balls run, and the price of the save every picked-up gem pays.
/// Run: dotnet run -c Release --project bench/Bellwisp.Benchmarks -- --filter '*MachineBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public class MachineBenchmarks
{
    private const string Machine =
        """{"Gems":0,"GemsChangeTime":0,"Slots":10,"Parts":[0,1,2,3,4,5,6,7,8,3],"Unlocked":[0,1,2,3,4,5,6,7,8]}""";

    private string _dataDir = "";
    private HostSession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("bellwisp-machine-bench-").FullName;
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dataDir,
            Seed = 7,
            Prefs =
            [
                new PrefSeed("LEVEL", 5), new PrefSeed("RATE_US", 1), new PrefSeed("BALLS", 100),
                new PrefSeed("MACHINE", Machine),
            ],
        };
        _session = new HostSession(options, HeadlessHost.CreateEngine(options, DateTimeOffset.UtcNow));
        // 100 balls drop in a quarter second apart: after 40 s every ball is on its way round.
        for (int i = 0; i < 40 * 60; i++)
        {
            _session.Frame(HeadlessHost.FrameSeconds);
        }
        if (StartUp.GameState.Value != GameStateEnum.Menu || GlobalSettings.MachineData.Slots != 10)
        {
            throw new InvalidOperationException($"The menu did not come up with the 10-slot machine ({StartUp.GameState.Value}).");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark(Description = "Menu frame: 100 balls in a 10-slot machine")]
    public int MenuFrame()
    {
        _session.Frame(HeadlessHost.FrameSeconds);
        return GlobalSettings.MachineData.Gems;
    }

    [Benchmark(Description = "One picked-up gem: AddMachineGems(1) -> SaveMachine -> Flush")]
    public int GemSave()
    {
        using (_session.Engine.EnterMainThread())
        {
            GlobalSettings.AddMachineGems(1);
        }
        return GlobalSettings.MachineData.Gems;
    }
}
