using System.Globalization;
using System.Text.Json;
using Bellwisp.Engine.Storage;
using Bellwisp.Game.Core;
using Bellwisp.Tests.Support;
using Xunit.Abstractions;

namespace Bellwisp.Tests.Reliability;

/// <summary>
/// The real game, headless, in a storm of saves (a big machine full of balls picking up gems, the gems collected
/// into the purse over and over), killed with SIGKILL at random moments and restarted on the same data dir.
/// BELLWISP_KILLS=N sets how many kills (a few dozen by default; run 200 or more by hand).
/// </summary>
public sealed class StoreKillTests(ITestOutputHelper output) : IDisposable
{
    private const int DefaultKills = 30;

    /// <summary>Eight slots of bumpers and a hundred balls: some 140 saves a second on a Debug build.</summary>
    private const string Machine = """{"Gems":0,"GemsChangeTime":0,"Slots":8,"Parts":[3,3,3,3,3,3,3,3],"Unlocked":[0,3]}""";

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_game_killed_at_any_moment_restarts_with_every_value_it_had_flushed()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("BELLWISP_KILLS"), CultureInfo.InvariantCulture, out int n) ? n : DefaultKills;
        int seed = Environment.TickCount;
        output.WriteLine($"seed {seed}, {kills} kills");
        var random = new Random(seed);
        string script = _dir.Write("storm.json", StormScript());
        var held = new Dictionary<string, object>(StringComparer.Ordinal);
        long earned = 0;
        int flushes = 0, pendingAtKill = 0, inFlightKept = 0, duringStart = 0;

        for (int kill = 0; kill < kills; kill++)
        {
            string trace = _dir.Combine($"run{kill}.jsonl");
            string[] seeds = kill == 0
                ? ["--pref", "LEVEL=5", "--pref", "RATE_US=1", "--pref", "BALLS=100", "--pref", $"MACHINE={Machine}"]
                : [];
            using var run = BellwispProcess.Start(["--headless", "--script", script, "--data-dir", _dir.DataDir, "--trace", trace, .. seeds]);

            // One kill in four lands anywhere from the launch on, often before or while the store opens;
            // the rest in the storm, after the game's first saves.
            if (kill % 4 == 3)
            {
                Thread.Sleep(random.Next(0, 700));
                duringStart++;
            }
            else
            {
                WaitForFlushes(run, trace, random.Next(2, 40));
                Thread.Sleep(random.Next(0, 150));
            }

            Assert.False(run.HasExited, $"kill {kill}: the run ended by itself");
            var result = run.KillNow();
            Assert.DoesNotContain(result.StderrLines, line => line.StartsWith("warning:", StringComparison.Ordinal) || line.StartsWith("error:", StringComparison.Ordinal));

            var evidence = KillTrace.Read(trace, held);
            var reopened = OpenCopyOfDataDir(kill);
            bool atFlushed = SameEntries(reopened, evidence.Flushed);
            Assert.True(atFlushed || SameEntries(reopened, evidence.All),
                $"kill {kill}: the store holds {Describe(reopened)}; the last completed flush left {Describe(evidence.Flushed)}"
                + $" and the writes after it {Describe(evidence.All)}");

            long nowEarned = Earned(reopened);
            Assert.True(nowEarned >= earned, $"kill {kill}: the player had {earned} gems (purse and machine) and now has {nowEarned}");

            flushes += evidence.Flushes;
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

        output.WriteLine($"{kills} kills ({duringStart} during start-up), {flushes} completed flushes, {earned} gems earned;"
            + $" {pendingAtKill} kills came between a write and its flush's end, {inFlightKept} of them kept the unfinished flush");
        Assert.True(flushes >= kills * 2, $"only {flushes} flushes in {kills} runs: the kills did not land in a storm of saves");
    }

    /// <summary>Collects the machine's gems into the purse every half second, for a minute.</summary>
    private static string StormScript()
    {
        var events = new List<string> { """{ "at": 0, "ads": { "rewarded": "watched" } }""" };
        for (double at = 0.5; at < 60; at += 0.5)
        {
            events.Add(string.Create(CultureInfo.InvariantCulture, $$"""{ "at": {{at}}, "click": "CollectGemsButton" }"""));
        }
        return $$"""{ "until": 600, "events": [ {{string.Join(",\n", events)}} ] }""";
    }

    private static void WaitForFlushes(BellwispProcess run, string trace, int count)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (CountFlushed(trace) < count)
        {
            Assert.False(run.HasExited, "the run ended before it flushed");
            Assert.True(DateTime.UtcNow < deadline, $"the run did not flush {count} times in time");
            Thread.Sleep(5);
        }
    }

    private static int CountFlushed(string trace)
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
            count += line.Contains("\"event\":\"flushed\"", StringComparison.Ordinal) ? 1 : 0;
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

    /// <summary>Gems in the purse plus gems in the machine's store: collecting moves them, nothing takes them.</summary>
    private static long Earned(Dictionary<string, object> entries)
    {
        long purse = entries.TryGetValue(SaveSystem.GemsKey, out object? gems) && gems is int g ? g : 0;
        if (entries.TryGetValue(SaveSystem.MachineKey, out object? text) && text is string machineText)
        {
            Assert.True(MachineJson.TryRead(machineText, out var machine, out string error), $"the saved machine is not a machine: {error}");
            return purse + machine.Gems;
        }
        return purse;
    }

    private static bool SameEntries(Dictionary<string, object> a, Dictionary<string, object> b) =>
        a.Count == b.Count && a.All(pair => b.TryGetValue(pair.Key, out object? other) && pair.Value.Equals(other));

    private static string Describe(Dictionary<string, object> entries) =>
        "{" + string.Join(", ", entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key}={e.Value}")) + "}";
}
