using System.Globalization;
using System.Text.Json;
using Bellwisp.Engine.Storage;
using Bellwisp.Game.Core;
using Bellwisp.Tests.Support;
using Xunit.Abstractions;

namespace Bellwisp.Tests.Reliability;

/// <summary>
/// The real game, headless, in a storm of saves, killed with SIGKILL at random moments and restarted on the same
/// data dir. Three storms, one per kind of save: gems (a big machine full of balls picking up gems, the gems
/// collected into the purse over and over), chests (the prize screen opening every chest it has keys for, a video
/// for more keys, the claim), and levels (level 1 finished by a recording of the bot's touches, the result's video
/// watched, the next level started). BELLWISP_KILLS=N sets how many kills per storm (a few dozen by default; run
/// 200 or more by hand).
/// </summary>
[Collection(GlobalStateCollection.Name)] // the level storm records its touches in-process
public sealed class StoreKillTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Eight slots of bumpers and a hundred balls: some 140 saves a second on a Debug build.</summary>
    private const string Machine = """{"Gems":0,"GemsChangeTime":0,"Slots":8,"Parts":[3,3,3,3,3,3,3,3],"Unlocked":[0,3]}""";

    /// <summary>
    /// Game seconds a storm's run lasts: every run is killed, and one that ends by itself first proves nothing. Ten
    /// minutes was not enough: the chest storm's run, its menu idle after the claim, ends in under a second.
    /// </summary>
    private const int StormUntil = 86_400;

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("gems")]
    [InlineData("chests")]
    [InlineData("levels")]
    public void The_game_killed_at_any_moment_restarts_with_every_value_it_had_flushed(string kind)
    {
        var storm = Storm(kind);
        int kills = int.TryParse(Environment.GetEnvironmentVariable("BELLWISP_KILLS"), CultureInfo.InvariantCulture, out int n) ? n : storm.DefaultKills;
        int seed = Environment.TickCount;
        output.WriteLine($"{kind}: seed {seed}, {kills} kills");
        var random = new Random(seed);
        string script = _dir.Write("storm.json", storm.Script);
        var held = new Dictionary<string, object>(StringComparer.Ordinal);
        long[] earned = storm.Earned(held);
        int flushes = 0, saves = 0, pendingAtKill = 0, inFlightKept = 0, duringStart = 0;

        for (int kill = 0; kill < kills; kill++)
        {
            string trace = _dir.Combine($"run{kill}.jsonl");
            using var run = BellwispProcess.Start(["--headless", "--script", script, "--data-dir", _dir.DataDir, "--trace", trace, .. storm.Args(kill == 0)]);

            // One kill in four lands anywhere from the launch on, often before or while the store opens;
            // the rest where the storm saves.
            if (kill % 4 == 3)
            {
                Thread.Sleep(random.Next(0, 700));
                duringStart++;
            }
            else
            {
                storm.KillMoment(trace, run, random);
            }

            Assert.False(run.HasExited, $"kill {kill}: the run ended by itself");
            var result = run.KillNow();
            Assert.DoesNotContain(result.StderrLines, line => line.StartsWith("warning:", StringComparison.Ordinal) || line.StartsWith("error:", StringComparison.Ordinal));

            var evidence = KillTrace.Read(trace, held, storm.SaveKey);
            var reopened = OpenCopyOfDataDir(kill);
            bool atFlushed = SameEntries(reopened, evidence.Flushed);
            Assert.True(atFlushed || SameEntries(reopened, evidence.All),
                $"kill {kill}: the store holds {Describe(reopened)}; the last completed flush left {Describe(evidence.Flushed)}"
                + $" and the writes after it {Describe(evidence.All)}");

            long[] nowEarned = storm.Earned(reopened);
            Assert.True(nowEarned.Zip(earned).All(p => p.First >= p.Second),
                $"kill {kill}: the player had {string.Join(", ", earned)} and now has {string.Join(", ", nowEarned)}");

            flushes += evidence.Flushes;
            saves += evidence.Saves;
            pendingAtKill += evidence.Pending ? 1 : 0;
            inFlightKept += evidence.Pending && !atFlushed ? 1 : 0;
            earned = nowEarned;
            held = reopened;
        }

        // The game still starts and runs to its end on the data dir all those kills left.
        string last = _dir.Combine("last.jsonl");
        var final = BellwispProcess.Run("--headless", "--script", _dir.Write("short.json", """{ "until": 2 }"""), "--data-dir", _dir.DataDir, "--trace", last);
        Assert.Equal(0, final.ExitCode);
        Assert.DoesNotContain(final.StderrLines, line => line.StartsWith("warning:", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_dir.DataDir, "*.corrupt-*"));

        output.WriteLine($"{kind}: {kills} kills ({duringStart} during start-up), {flushes} completed flushes, {saves} of them {kind} saves,"
            + $" earned {string.Join(", ", earned)}; {pendingAtKill} kills came between a write and its flush's end,"
            + $" {inFlightKept} of them kept the unfinished flush");
        // The kills must have landed in the storm: its own saves went through in a good part of the runs that were not
        // killed at start-up (for levels, one save a run, and most kills come around it).
        int stormRuns = kills - duringStart;
        Assert.True(saves >= stormRuns / 4, $"only {saves} {kind} saves completed in {stormRuns} runs: the kills did not land in a storm of them");
    }

    private static KillStorm Storm(string kind) => kind switch
    {
        "gems" => new KillStorm(kind, 24, GemStormScript(),
            KillStorm.Prefs("LEVEL=5", "RATE_US=1", "BALLS=100", $"MACHINE={Machine}"), [],
            (trace, run, random) =>
            {
                WaitForFlushes(run, trace, random.Next(2, 40));
                Thread.Sleep(random.Next(0, 150));
            },
            entries => [Int(entries, SaveSystem.GemsKey) + MachineGems(entries)],
            SaveSystem.MachineKey),
        // Every run starts on the prize screen with three keys and opens six chests: thirteen saves in a burst.
        "chests" => new KillStorm(kind, 16, ChestStormScript(),
            [], KillStorm.Prefs("LEVEL=2", "KEYS=3", "RATE_US=1"),
            (trace, run, random) =>
            {
                // The --pref flush writes nothing when the store already holds those values (a run killed before
                // its first chest), so only the thirteen saves of the visit are sure to come.
                WaitForFlushes(run, trace, random.Next(1, 14));
                Thread.Sleep(random.Next(0, 8));
            },
            entries => [Int(entries, SaveSystem.ChestsKey), Int(entries, SaveSystem.MoneyKey), Int(entries, SaveSystem.GemsKey), Int(entries, SaveSystem.BallsKey)],
            SaveSystem.ChestsKey),
        // Every run plays level 1 to its end, takes the tripled reward and saves level 2.
        "levels" => new KillStorm(kind, 16, LevelFinishScript.Record(StormUntil),
            [], ["--seed", LevelFinishScript.Seed.ToString(CultureInfo.InvariantCulture), .. KillStorm.Prefs(LevelFinishScript.Prefs)],
            (trace, run, random) =>
            {
                // A third of the kills while the level plays, the rest from the result on, around the level's save
                // (some 50 ms after the result shows here; later on a slower machine).
                if (random.Next(3) == 0)
                {
                    WaitForTrace(run, trace, "\"value\":\"Game\"", 1);
                    Thread.Sleep(random.Next(0, 400));
                }
                else
                {
                    WaitForTrace(run, trace, "\"value\":\"Result\"", 1);
                    Thread.Sleep(random.Next(0, 200));
                }
            },
            entries => [Int(entries, SaveSystem.MoneyKey)],
            SaveSystem.LevelKey),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such storm"),
    };

    /// <summary>Collects the machine's gems into the purse every half second, for a minute.</summary>
    private static string GemStormScript()
    {
        var events = new List<string> { """{ "at": 0, "ads": { "rewarded": "watched" } }""" };
        for (double at = 0.5; at < 60; at += 0.5)
        {
            events.Add(string.Create(CultureInfo.InvariantCulture, $$"""{ "at": {{at}}, "click": "CollectGemsButton" }"""));
        }
        return $$"""{ "until": {{StormUntil}}, "events": [ {{string.Join(",\n", events)}} ] }""";
    }

    /// <summary>Opens three chests two frames apart, watches the video for three keys, opens three more and claims.</summary>
    private static string ChestStormScript() => $$"""
        { "until": {{StormUntil}}, "events": [
          { "at": 0, "ads": { "rewarded": "watched" } },
          { "at": 0.3, "click": "prizes0" }, { "at": 0.3, "click": "prizes5" }, { "at": 0.3, "click": "prizes2" },
          { "at": 0.4, "click": "GetKeysButton" },
          { "at": 1.6, "click": "prizes7" }, { "at": 1.6, "click": "prizes1" }, { "at": 1.6, "click": "prizes4" },
          { "at": 1.8, "click": "ClaimButton" }
        ] }
        """;

    private static int Int(Dictionary<string, object> entries, string key) => entries.TryGetValue(key, out object? value) && value is int i ? i : 0;

    private static void WaitForFlushes(BellwispProcess run, string trace, int count) => WaitForTrace(run, trace, "\"event\":\"flushed\"", count);

    /// <summary>Waits until the trace has <paramref name="count"/> lines containing <paramref name="text"/>.</summary>
    private static void WaitForTrace(BellwispProcess run, string trace, string text, int count)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (CountLines(trace, text) < count)
        {
            Assert.False(run.HasExited, $"the run ended before its trace had {count} lines of {text}");
            Assert.True(DateTime.UtcNow < deadline, $"the run's trace did not have {count} lines of {text} in time");
            Thread.Sleep(2);
        }
    }

    private static int CountLines(string trace, string text)
    {
        if (!File.Exists(trace))
        {
            return 0;
        }
        using var stream = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        int count = 0;
        while (reader.ReadLine() is { } line)
        {
            count += line.Contains(text, StringComparison.Ordinal) ? 1 : 0;
        }
        return count;
    }
    /// <summary>
    /// Opens a copy of the data dir as it is after the kill, so that the next run recovers the original itself.
    /// The store must open with nothing to report: no damage, no torn file.
    /// </summary>
    private Dictionary<string, object> OpenCopyOfDataDir(int kill)
    {
        string copy = _dir.Combine($"copy{kill}");
        Directory.CreateDirectory(copy);
        if (Directory.Exists(_dir.DataDir))
        {
            foreach (string file in Directory.GetFiles(_dir.DataDir))
            {
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            }
        }
        // The backup is replaced by a rename as prefs.json is: a kill never leaves half of one.
        string backup = Path.Combine(copy, "prefs.bak");
        if (File.Exists(backup))
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(backup));
            Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
        }

        var log = new List<string>();
        Dictionary<string, object> entries;
        using (var store = PreferenceStore.Open(copy, log.Add))
        {
            entries = store.Entries.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);
        }
        Assert.True(log.Count == 0, $"kill {kill}: the store reported {string.Join(" | ", log)}");
        Directory.Delete(copy, recursive: true);
        return entries;
    }

    /// <summary>The gems in the machine's store: collecting moves them into the purse, nothing takes them.</summary>
    private static long MachineGems(Dictionary<string, object> entries)
    {
        if (entries.TryGetValue(SaveSystem.MachineKey, out object? text) && text is string machineText)
        {
            Assert.True(MachineJson.TryRead(machineText, out var machine, out string error), $"the saved machine is not a machine: {error}");
            return machine.Gems;
        }
        return 0;
    }

    private static bool SameEntries(Dictionary<string, object> a, Dictionary<string, object> b) =>
        a.Count == b.Count && a.All(pair => b.TryGetValue(pair.Key, out object? other) && pair.Value.Equals(other));

    private static string Describe(Dictionary<string, object> entries) =>
        "{" + string.Join(", ", entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key}={e.Value}")) + "}";
}
