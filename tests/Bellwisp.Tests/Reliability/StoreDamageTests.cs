/*
 * Writes damaged, odd or unreadable store files into a fresh data dir, starts the real game on
 * them and checks what it makes of them. The store is made of prefs.json, its backup prefs.bak and
 * the log prefs.log. Tests that expect the game to start go through RunGame, which demands exit
 * code 0 and returns the stderr lines and the prefs from the trace's end line; the two that expect
 * a refused start launch the game themselves and look for exit code 3. The files left in the dir
 * are checked as well, since the player's data must survive under its own name or a set-aside one.
 */
using System.Text;
using System.Text.Json;
using Bellwisp.Game.Core;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Reliability;

/// <summary>The real game, headless, started on a data dir whose store a crash, a disk or a hand has damaged.</summary>
public sealed class StoreDamageTests : IDisposable
{
    /// <summary>
    /// Parts has one entry per slot, here two. The tests compare Slots and Parts exactly, so a
    /// change here must be carried into their expected values.
    /// </summary>
    private const string GoodMachine = """{"Gems":9,"GemsChangeTime":0,"Slots":2,"Parts":[3,1],"Unlocked":[0,1,3]}""";

    /// <summary>The store as the last good session left it: a player on level 5 with 77 gems and a two-slot machine.</summary>
    private static readonly string Good = JsonSerializer.Serialize(new SortedDictionary<string, object>(StringComparer.Ordinal)
    {
        ["GEMS"] = 77, ["LEVEL"] = 5, ["MACHINE"] = GoodMachine, ["RATE_US"] = 1,
    });

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Must stay below Good: static initializers run in textual order, and the truncated entry
    /// slices Good, which would still be null if this came first. The keys double as the theory's
    /// case names.
    /// </summary>
    private static Dictionary<string, byte[]> DamagedSnapshots { get; } = new()
    {
        ["truncated"] = Encoding.UTF8.GetBytes(Good[..(Good.Length / 2)]),
        ["zero-length"] = [],
        ["random bytes"] = RandomBytes(),
        ["JSON of the wrong shape: an array"] = Encoding.UTF8.GetBytes("[5,77]"),
        ["JSON of the wrong shape: a string"] = Encoding.UTF8.GetBytes("\"LEVEL\""),
    };

    /// <summary>
    /// Pairs each kind of damage with and without a backup, so five kinds give ten cases. Only the
    /// name is passed on, and the test looks the bytes up by it.
    /// </summary>
    public static TheoryData<string, bool> SnapshotDamage()
    {
        var data = new TheoryData<string, bool>();
        foreach (string kind in DamagedSnapshots.Keys)
        {
            data.Add(kind, true);
            data.Add(kind, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SnapshotDamage))]
    public void A_damaged_store_file_is_kept_aside_and_the_game_starts_from_the_last_good_copy(string kind, bool withBackup)
    {
        byte[] damaged = DamagedSnapshots[kind];
        Directory.CreateDirectory(_dir.DataDir);
        File.WriteAllBytes(Data("prefs.json"), damaged);
        if (withBackup)
        {
            File.WriteAllText(Data("prefs.bak"), Good);
        }

        var (run, end) = RunGame("first");

        // Single fails on no line as well as on two, so the recovery must be reported, and in one
        // line.
        string line = Assert.Single(Warnings(run));
        string aside = Assert.Single(Directory.GetFiles(_dir.DataDir, "prefs.corrupt-*.json"));
        // The set-aside copy must match byte for byte, even when the damaged file was empty.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Contains(Data("prefs.json"), line, StringComparison.Ordinal);
        Assert.Contains(aside, line, StringComparison.Ordinal);
        if (withBackup)
        {
            Assert.Contains("restored the values from the backup", line, StringComparison.Ordinal);
            Assert.Equal((5, 77), (end.GetProperty("LEVEL").GetInt32(), end.GetProperty("GEMS").GetInt32()));
            var machine = Machine(end);
            Assert.Equal((2, "3,1"), (machine.Slots, string.Join(",", machine.Parts)));
            // At least 9 and not exactly 9, because the menu runs for a second and the machine may
            // gain gems in that time.
            Assert.True(machine.Gems >= 9, $"the machine lost gems: {machine.Gems}");
        }
        else
        {
            Assert.Contains("starting from empty preferences", line, StringComparison.Ordinal);
            // A fresh player: level 1 and no gems, saved or not yet.
            Assert.Equal(1, end.TryGetProperty("LEVEL", out var level) ? level.GetInt32() : 1);
            Assert.Equal(0, end.TryGetProperty("GEMS", out var gems) ? gems.GetInt32() : 0);
        }

        // Recovered once, the store is whole again: the next start has nothing to say.
        var (again, _) = RunGame("second");
        Assert.Empty(Warnings(again));
    }

    /// <summary>
    /// An empty second value means that no warning is allowed: 1.0 passes silently as a whole
    /// number. The others are looked for as a substring of the single warning, so the object case
    /// checks only that the key is named.
    /// </summary>
    public static TheoryData<string, string> OddValues() => new()
    {
        // the hand-edited entry, what the one warning line must say
        { "\"MONEY\": 1.0", "" },
        { "\"MONEY\": true", "\"MONEY\": true" },
        { "\"MONEY\": 1e400", "\"MONEY\": 1e400" },
        { "\"MONEY\": {\"a\": 1}", "\"MONEY\"" },
        { "\"MONEY\": \"5000\"", "MONEY \"5000\" read as 5000" },
        { "\"MONEY\": \"lots\"", "MONEY_BAD" },
    };

    /// <summary>One odd value in a hand-edited file costs that value alone: never the level, the gems, the machine.</summary>
    [Theory]
    [MemberData(nameof(OddValues))]
    public void One_odd_value_in_a_hand_edited_store_costs_only_that_value(string entry, string said)
    {
        Directory.CreateDirectory(_dir.DataDir);
        // A decoy: if the game fell back to the backup because of the odd value, LEVEL would come
        // out as 1 and not 5, and the check below would fail.
        File.WriteAllText(Data("prefs.bak"), """{"LEVEL":1}""");
        // With a byte-order mark, as some editors save.
        File.WriteAllText(Data("prefs.json"), $$"""{"GEMS":77,"LEVEL":5,"MACHINE":{{JsonSerializer.Serialize(GoodMachine)}},{{entry}},"RATE_US":1}""",
            new UTF8Encoding(true));

        var (run, end) = RunGame("first");

        string[] warnings = Warnings(run);
        if (said.Length == 0)
        {
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Contains(said, Assert.Single(warnings), StringComparison.Ordinal);
        }
        Assert.Equal((5, 77), (end.GetProperty("LEVEL").GetInt32(), end.GetProperty("GEMS").GetInt32()));
        Assert.Equal((2, "3,1"), (Machine(end).Slots, string.Join(",", Machine(end).Parts)));
        Assert.Empty(Directory.GetFiles(_dir.DataDir, "prefs.corrupt-*.log"));
    }

    [Fact]
    public void A_store_file_the_game_cannot_read_stops_the_start_and_changes_nothing()
    {
        // A directory under the file's name cannot be read as a file by any user, root included,
        // so this case needs no permission changes. The call also creates the data dir itself,
        // which the next line writes into.
        Directory.CreateDirectory(Data("prefs.json"));
        File.WriteAllText(Data("prefs.bak"), Good);

        var run = BellwispProcess.Run("--headless", "--script", _dir.Write("short.json", """{ "until": 1 }"""), "--data-dir", _dir.DataDir);

        Assert.Equal(3, run.ExitCode);
        Assert.Contains("prefs.json is a directory, not a regular file", Assert.Single(run.StderrLines), StringComparison.Ordinal);
        // The full listing, directories included, shows that the refused start added nothing: no
        // log, no set-aside copy. It is sorted because the file system promises no order.
        Assert.Equal(["prefs.bak", "prefs.json"], Directory.GetFileSystemEntries(_dir.DataDir).Select(Path.GetFileName).Order());
        Assert.Equal(Good, File.ReadAllText(Data("prefs.bak")));
    }

    /// <summary>Before, an unreadable prefs.json was "damage": set aside, empty preferences, and the first save over the player's file.</summary>
    [ReadOnlyFact]
    public void A_store_file_the_game_may_not_read_stops_the_start_and_changes_nothing()
    {
        Directory.CreateDirectory(_dir.DataDir);
        File.WriteAllText(Data("prefs.json"), Good);
        ChildGame.HandOver(_dir.Path);
        // Owned by root and unreadable to others: the game, run as nobody when the tests run as root, may not read it.
        foreach (string[] command in new[] { new[] { "chown", "0:0", Data("prefs.json") }, ["chmod", "000", Data("prefs.json")] })
        {
            // Each command is waited for, so that owner and mode are both in place before the
            // listing is taken and the game starts.
            using var process = System.Diagnostics.Process.Start(command[0], command[1..]);
            process.WaitForExit();
        }
        var before = Directory.GetFileSystemEntries(_dir.DataDir).Order().ToArray();

        using var game = new ChildGame(true, "--headless", "--script", _dir.Write("short.json", """{ "until": 1 }"""), "--data-dir", _dir.DataDir);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!game.HasExited && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }

        // The loop above also ends at its deadline without failing, so the verdict falls here. A
        // start that was not refused would play the one-second script and exit with 0, not 3.
        Assert.Equal(3, game.ExitCode);
        string line = Assert.Single(game.Stderr());
        Assert.Contains("Cannot read preferences file", line, StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir.DataDir).Order().ToArray());
        Assert.Equal(Good, File.ReadAllText(Data("prefs.json")));
    }

    [Fact]
    public void A_damaged_record_inside_the_log_keeps_the_values_saved_before_it_and_sets_the_log_aside()
    {
        Directory.CreateDirectory(_dir.DataDir);
        File.WriteAllText(Data("prefs.json"), Good);
        // The zeros only hold the checksum's place; FixChecksum puts the right one in for each
        // line.
        string log = "{\"GEMS\":80} 00000000\n{\"GEMS\":99} 00000000\n";
        // Three records: a good one setting GEMS to 80, one cut short with no checksum, and
        // another good one setting it to 99.
        File.WriteAllText(Data("prefs.log"), FixChecksum(log, 0) + "{\"GEMS\":9" + "\n" + FixChecksum(log, 1));

        var (run, end) = RunGame("first");

        string line = Assert.Single(Warnings(run));
        string aside = Assert.Single(Directory.GetFiles(_dir.DataDir, "prefs.corrupt-*.log"));
        Assert.Contains(aside, line, StringComparison.Ordinal);
        Assert.Contains("damaged", line, StringComparison.Ordinal);
        // 80 shows that the log was replayed over the 77 in prefs.json up to the damaged record
        // and no further: the 99 behind it is left out although its own checksum is right.
        Assert.Equal(80, end.GetProperty("GEMS").GetInt32());
    }

    /// <summary>
    /// A machine is saved as a JSON string that itself holds JSON, hence the Serialize around text
    /// that is JSON already. The cut-short case keeps the first 20 characters, which end in the
    /// middle of the second key.
    /// </summary>
    public static TheoryData<string, string> BadMachines => new()
    {
        // what it is, the "MACHINE" entry as prefs.json holds it
        { "not JSON", "\"hello\"" },
        { "a JSON array", "\"[1,2]\"" },
        { "cut short", JsonSerializer.Serialize(GoodMachine[..20]) },
        { "an integer", "17" },
        { "no slot", JsonSerializer.Serialize("""{"Gems":4}""") },
        { "a part the game does not have", JsonSerializer.Serialize("""{"Slots":2,"Parts":[0,99],"Unlocked":[0]}""") },
    };

    [Theory]
    [MemberData(nameof(BadMachines))]
    public void A_saved_machine_that_is_not_a_machine_is_kept_aside_and_the_menu_runs_a_sane_one(string kind, string entry)
    {
        Directory.CreateDirectory(_dir.DataDir);
        File.WriteAllText(Data("prefs.json"), $$"""{"GEMS":77,"LEVEL":5,"MACHINE":{{entry}},"RATE_US":1}""");
        // The text the game is expected to keep: for a string entry its decoded content, so
        // "hello" loses its quotes, and for any other entry the raw JSON, so 17 stays 17.
        string badText = JsonDocument.Parse(entry).RootElement is { ValueKind: JsonValueKind.String } text ? text.GetString()! : entry;

        var (run, end) = RunGame("first");

        string line = Assert.Single(Warnings(run));
        Assert.Contains("MACHINE_BAD", line, StringComparison.Ordinal);
        Assert.DoesNotContain(run.StderrLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.True(badText == end.GetProperty(SaveSystem.MachineBadKey).GetString(), $"{kind}: the bad text was not kept");
        var machine = Machine(end);
        // What counts as sane: at least one slot, exactly one part per slot, and part numbers from
        // 0 to 8, which rules out the 99 of the last case.
        Assert.True(machine.Slots >= 1 && machine.Parts.Count == machine.Slots && machine.Parts.All(p => p is >= 0 and < 9),
            $"{kind}: the menu ran {MachineJson.Write(machine)}");
        Assert.Equal(77, end.GetProperty("GEMS").GetInt32());
    }

    private string Data(string name) => Path.Combine(_dir.DataDir, name);

    /// <summary>Runs the game on the menu for a second and returns its output and the store as the trace's end line shows it.</summary>
    private (BellwispProcess.Result Run, JsonElement Prefs) RunGame(string name)
    {
        // Named after the run, so that a second start in the same test gets a trace of its own.
        string trace = _dir.Combine(name + ".jsonl");
        var run = BellwispProcess.Run("--headless", "--script", _dir.Write("short.json", """{ "until": 1 }"""),
            "--data-dir", _dir.DataDir, "--trace", trace);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        // These are the values the game held when it ended, whether or not they had reached the
        // disk.
        return (run, TraceFile.Read(trace).Last(l => l.Event() == "end").GetProperty("prefs"));
    }

    /// <summary>
    /// Error lines are included, so a test that expects a single warning, or none, also fails on an
    /// unexpected error.
    /// </summary>
    private static string[] Warnings(BellwispProcess.Result run) =>
        run.StderrLines.Where(l => l.StartsWith("warning:", StringComparison.Ordinal) || l.StartsWith("error:", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The pref is a string, parsed here with the game's own reader; if that refuses it, the test
    /// fails with the reader's message.
    /// </summary>
    private static MachineData Machine(JsonElement prefs)
    {
        Assert.True(MachineJson.TryRead(prefs.GetProperty(SaveSystem.MachineKey).GetString()!, out var machine, out string error), error);
        return machine;
    }

    /// <summary>Line <paramref name="index"/> of a log with its checksum made right.</summary>
    private static string FixChecksum(string log, int index)
    {
        // The JSON is taken up to the first space, so a record passed in here must not contain
        // one.
        string json = log.Split('\n')[index].Split(' ')[0];
        // CRC-32 over the UTF-8 bytes of the JSON alone, without the space or the newline, written
        // as eight lowercase hex digits.
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(Encoding.UTF8.GetBytes(json));
        return $"{json} {crc:x8}\n";
    }

    private static byte[] RandomBytes()
    {
        var bytes = new byte[200];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7_113).NextBytes(bytes);
        return bytes;
    }
}
