/*
 * Starts the real executable against special files, endless inputs, clashing outputs, malformed
 * values and failing devices, and checks exit code, stderr and the files left behind. Theory data
 * describes a case in short words, which the tests turn into real paths, with Make planting the
 * FIFO, directory or device link. Most cases go through Run, which applies the time limit, with a
 * short script from Script so that an accepted run ends by itself. The asserts then separate a
 * refusal, which must leave data untouched, from a run that warns and carries on.
 */
using System.Diagnostics;
using System.Text.Json;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Reliability;

/// <summary>
/// The real executable against what a hostile user (or an unlucky one) puts in its way: special files where its
/// files belong, endless inputs, outputs aimed at its inputs, values of the wrong kind, a full disk, a stale display.
/// Each case either plays on or is refused with one short line and its exit code; none hangs, none writes where
/// it should not.
/// </summary>
public sealed class HostileInputTests : IDisposable
{
    /// <summary>Long enough for any refusal; a run that blocks on a FIFO (as before) never gets there.</summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Each case has its own instance and so its own directory. DataDir is not there at the start;
    /// tests that need files in it create it themselves.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Eight names with two kinds each, plus two device rows, give 18 cases. A kind that is neither
    /// fifo nor directory is itself the device path that Make links to.
    /// </summary>
    public static TheoryData<string, string> DataDirSpecials()
    {
        var data = new TheoryData<string, string>();
        foreach (string name in (string[])["instance.lock", "prefs.json", "prefs.log", "prefs.bak", "prefs.json.tmp",
            "notifications.json", "remote-settings.json", "analytics.jsonl"])
        {
            data.Add(name, "fifo");
            data.Add(name, "directory");
        }
        // Reading /dev/zero never reaches an end, so a game that loaded the file whole before
        // checking its type would not come back.
        data.Add("prefs.json", "/dev/zero");
        data.Add("prefs.log", "/dev/zero");
        return data;
    }

    [Theory]
    [MemberData(nameof(DataDirSpecials))]
    public void A_special_file_in_the_data_dir_is_refused_at_once_with_exit_3_and_nothing_written(string name, string kind)
    {
        // The special file has to be in place before the game starts, so here the test creates the
        // data dir and its existence proves nothing afterwards.
        Directory.CreateDirectory(_dir.DataDir);
        Make(Path.Combine(_dir.DataDir, name), kind);

        // The pref gives the game a change to save, so a run that got past the check would leave
        // more files behind.
        var run = Run("--headless", "--data-dir", _dir.DataDir, "--script", Script(1), "--pref", "LEVEL=3");

        Assert.Equal(3, run.ExitCode);
        string line = Assert.Single(run.StderrLines);
        Assert.Contains(name, line, StringComparison.Ordinal);
        Assert.Contains("not a regular file", line, StringComparison.Ordinal);
        // The exact list also rules out a leftover lock or temporary file, not just a written
        // prefs file.
        Assert.Equal([name], Directory.GetFileSystemEntries(_dir.DataDir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The first value is either the option that takes the path or Level1.json, which no option
    /// names directly and which is reached through --levels-dir.
    /// </summary>
    public static TheoryData<string, string> InputSpecials() => new()
    {
        { "--script", "fifo" },
        { "--script", "/dev/zero" },
        { "--script", "directory" },
        { "--config", "fifo" },
        { "--config", "/dev/zero" },
        { "Level1.json", "fifo" },
        { "Level1.json", "/dev/zero" },
        { "Level1.json", "directory" },
    };

    [Theory]
    [MemberData(nameof(InputSpecials))]
    public void A_special_or_endless_input_file_is_refused_with_one_line_before_the_data_dir_is_touched(string input, string kind)
    {
        var args = new List<string> { "--headless", "--data-dir", _dir.DataDir };
        if (input == "Level1.json")
        {
            // The level case plants the special file inside a directory, because the game is given
            // the folder and finds the level by its file name.
            string levels = _dir.Combine("levels");
            Directory.CreateDirectory(levels);
            Make(Path.Combine(levels, input), kind);
            args.AddRange(["--levels-dir", levels, "--script", Script(1)]);
        }
        else
        {
            string path = _dir.Combine("input");
            Make(path, kind);
            args.AddRange([input, path]);
            // When --script is the input under test it already has its path; the other options
            // still need a good script, so that only the planted file can be the cause of the
            // refusal.
            if (input != "--script")
            {
                args.AddRange(["--script", Script(1)]);
            }
        }

        var run = Run([.. args]);

        Assert.Equal(2, run.ExitCode);
        string line = Assert.Single(run.StderrLines);
        // The message must name the kind the game found. For the /dev/zero rows that is the device
        // behind the link, not the link.
        Assert.Contains(kind switch { "/dev/zero" => "is a character device", "fifo" => "is a FIFO", _ => "is a directory" }, line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dir.DataDir), "the data dir was created");
    }

    public static TheoryData<string, string> OutputsOnInputs() => new()
    {
        // the output option, the input it points at
        { "--trace", "script" },
        { "--trace", "settings" },
        { "--trace", "prefs.json" },
        { "--trace", "level" },
        { "--trace", "a link to the script" },
        { "--audio-out", "script" },
        { "--audio-out", "the trace" },
    };

    /// <summary>
    /// All inputs exist and are valid, so the clash of paths is the only reason left to refuse. The
    /// option under test comes last on the command line.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutputsOnInputs))]
    public void An_output_aimed_at_an_input_or_the_data_dir_is_refused_and_the_file_left_as_it_was(string option, string target)
    {
        string script = Script(1);
        string settings = _dir.Write("settings.json", "{}");
        string levels = _dir.Combine("levels");
        Directory.CreateDirectory(levels);
        string level = Path.Combine(levels, "Level1.json");
        File.WriteAllText(level, """{ "pieces": [ { "type": "exit", "position": [0, 40], "size": [30, 20] } ] }""");
        Directory.CreateDirectory(_dir.DataDir);
        string prefs = Path.Combine(_dir.DataDir, "prefs.json");
        File.WriteAllText(prefs, """{"LEVEL":4}""");
        string trace = _dir.Combine("trace.jsonl");
        string link = _dir.Combine("link.json");
        // The link has another name than the script but opens the same file, so comparing path
        // strings alone would miss this clash.
        File.CreateSymbolicLink(link, script);
        // The default arm serves "the trace", the one target that is an output of the same run and
        // not an existing input.
        string path = target switch
        {
            "script" => script,
            "settings" => settings,
            "prefs.json" => prefs,
            "level" => level,
            "a link to the script" => link,
            _ => trace,
        };
        // The bytes are taken before the run, since opening a file for writing can empty it even
        // if the run is refused later. The link needs no entry of its own: writing through it
        // would change the script.
        var before = new[] { script, settings, level, prefs }.ToDictionary(file => file, File.ReadAllBytes);
        var args = new List<string> { "--headless", "--data-dir", _dir.DataDir, "--script", script, "--config", settings, "--levels-dir", levels };
        // Only this row needs a second output to collide with; in the other --trace rows the
        // option under test is the trace itself.
        if (target == "the trace")
        {
            args.AddRange(["--trace", trace]);
        }
        args.AddRange([option, path]);

        var run = Run([.. args]);

        Assert.Equal(2, run.ExitCode);
        string line = Assert.Single(run.StderrLines);
        Assert.Contains("would be overwritten", line, StringComparison.Ordinal);
        Assert.All(before, pair => Assert.Equal(pair.Value, File.ReadAllBytes(pair.Key)));
        // The data dir existed beforehand, so the check is that nothing joined prefs.json in it, a
        // lock file included.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(_dir.DataDir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Some values are shorthand that the test expands: "until 1e9" becomes a script, "fifo" a real
    /// FIFO, and names such as t.jsonl or a.wav paths in the temp directory. The rest is passed as
    /// written.
    /// </summary>
    public static TheoryData<string[], string> RefusedValues() => new()
    {
        { ["--pref", "MONEY=1e5"], "--pref MONEY takes a 32-bit integer, got '1e5'" },
        { ["--pref", "LEVEL="], "--pref LEVEL takes a 32-bit integer, got ''" },
        { ["--pref", "MACHINE=5"], "--pref MACHINE takes a text" },
        { ["--audio-out", "/proc/no/such/dir/a.wav"], "cannot write --audio-out" },
        { ["--trace", "/proc/no/such/dir/t.jsonl"], "cannot write the trace" },
        { ["--trace", "fifo"], "cannot write --trace" },
        { ["--script", "until 1e9"], "until: must be greater than 0 and at most 86400" },
        { ["--script", "until 1.7e308"], "until: must be greater than 0 and at most 86400" },
        { ["--bot", "--trace", "t.jsonl"], "--bot plays each level in a fresh session of its own" },
        { ["--bot", "--pref", "LEVEL=2"], "--bot plays each level in a fresh session of its own" },
        { ["--bot", "--audio-out", "a.wav"], "--bot plays each level in a fresh session of its own" },
    };

    [Theory]
    [MemberData(nameof(RefusedValues))]
    public void A_value_of_the_wrong_kind_is_refused_with_one_line_before_the_data_dir_is_touched(string[] values, string message)
    {
        var args = new List<string> { "--data-dir", _dir.DataDir };
        // The --bot rows run without --headless and get --levels further down instead of a script.
        if (values[0] != "--bot")
        {
            args.Add("--headless");
        }
        if (values[0] == "--script")
        {
            // The text after "until " is pasted unquoted into the JSON, so "until 1e9" gives {
            // "until": 1e9 }: a valid number that is out of range, not a syntax error.
            args.AddRange(["--script", _dir.Write("until.json", $$"""{ "until": {{values[1]["until ".Length..]}} }""")]);
        }
        else
        {
            string fifo = _dir.Combine("fifo");
            if (values.Contains("fifo"))
            {
                Make(fifo, "fifo");
            }
            // The .jsonl test looks at the ending, so /proc/no/such/dir/t.jsonl goes through
            // Combine as well, while a.wav must match whole and the /proc path ending in it is
            // passed unchanged.
            args.AddRange(values.Select(value => value.EndsWith(".jsonl", StringComparison.Ordinal) || value == "a.wav" ? _dir.Combine(value)
                : value == "fifo" ? fifo : value));
            args.AddRange(values[0] == "--bot" ? ["--levels", "1-1"] : ["--script", Script(1)]);
        }

        var run = Run([.. args]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, Assert.Single(run.StderrLines), StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dir.DataDir), "the data dir was created");
    }

    /// <summary>
    /// The refused run is expected to have created the data dir, unlike the other refusals: whether
    /// the store holds a key is known only once it is opened. The write of prefs.json below relies
    /// on that directory, as File.WriteAllText does not create one.
    /// </summary>
    [Fact]
    public void A_mistyped_key_is_refused_unless_the_store_already_holds_it()
    {
        var typo = Run("--headless", "--data-dir", _dir.DataDir, "--script", Script(1), "--pref", "Money=5000");
        Assert.Equal(2, typo.ExitCode);
        Assert.Contains("--pref Money: not a key of the game's store", Assert.Single(typo.StderrLines), StringComparison.Ordinal);

        // A key of the player's own (an older version's, a tool's) may be set again once it is there.
        File.WriteAllText(Path.Combine(_dir.DataDir, "prefs.json"), """{"Money":1}""");
        string trace = _dir.Combine("trace.jsonl");
        var held = Run("--headless", "--data-dir", _dir.DataDir, "--script", Script(1), "--pref", "Money=5000", "--trace", trace);
        Assert.Equal(0, held.ExitCode);
        // GetInt32 throws on a JSON string, so this also checks that the new value was stored as a
        // number, like the 1 it replaced.
        Assert.Equal(5000, End(trace).GetProperty("Money").GetInt32());
    }

    /// <summary>
    /// Each row puts the oversized or multi-line text where the message is likely to repeat it: a
    /// key, an address, a level, a size or a path.
    /// </summary>
    public static TheoryData<string[]> HugeValues() => new()
    {
        { ["--pref", "K=" + new string('x', 100_000) + "=1"] },
        { ["--pref", new string('K', 100_000) + " =1"] },
        { ["--remote-settings", "ftp://" + new string('x', 100_000)] },
        { ["--levels", new string('9', 100_000)] },
        { ["--size", new string('9', 100_000)] },
        { ["--data-dir", "/proc/no\nsuch\ndir"] },
        { ["--data-dir", "/proc/" + new string('d', 100_000)] },
    };

    [Theory]
    [MemberData(nameof(HugeValues))]
    public void A_huge_or_multi_line_value_gives_one_short_line(string[] values)
    {
        // Rows that test --data-dir bring their own, so the usual one is left out and the option
        // is given once.
        string[] dataDir = values[0] == "--data-dir" ? [] : ["--data-dir", _dir.DataDir];
        var run = Run(["--headless", "--script", Script(1), .. dataDir, .. values]);

        Assert.NotEqual(0, run.ExitCode);
        // Splits the raw stderr text, so a line break echoed from the value shows up as a second
        // line and fails here.
        string line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The limit leaves room for the message and a shortened value, while an echo of the
        // 100,000 characters goes far beyond it.
        Assert.True(line.Length <= 1200, $"a line of {line.Length} characters");
        // The split removed only line feeds, so this catches a carriage return, tab or escape
        // character still in the line.
        Assert.DoesNotContain(line, char.IsControl);
    }

    public static TheoryData<string> FullDiskOutputs() => new() { "--trace", "--audio-out" };

    [Theory]
    [MemberData(nameof(FullDiskOutputs))]
    public void A_tool_output_on_a_full_disk_is_told_once_and_switched_off_and_the_saves_go_on(string option)
    {
        // /dev/full opens normally and fails on writing with "no space left", so the fault appears
        // while the game is running and not in the checks at startup.
        var run = Run("--headless", "--data-dir", _dir.DataDir, "--script", Script(2), option, "/dev/full", "--pref", "LEVEL=3", "--pref", "GEMS=40");

        Assert.Equal(0, run.ExitCode);
        // Assert.Single with a predicate wants exactly one matching line and allows others, so a
        // warning repeated for each failed write fails the test.
        Assert.Single(run.StderrLines, line => line.StartsWith("warning: Could not write the ", StringComparison.Ordinal));
        Assert.DoesNotContain(run.StderrLines, line => line.Contains("Exception", StringComparison.Ordinal));
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dir.DataDir, "prefs.json")));
        Assert.Equal((3, 40), (prefs.RootElement.GetProperty("LEVEL").GetInt32(), prefs.RootElement.GetProperty("GEMS").GetInt32()));
    }

    /// <summary>The case as it was found: the failed trace write escaped half-way through the level's save (LEVEL
    /// raised, the money never credited, the result screen stuck, then a crash).</summary>
    [Fact]
    public void A_trace_on_a_full_disk_never_interrupts_a_level_s_save()
    {
        // The script comes with the seed and prefs of the same class, passed below. They belong
        // together: with another seed or starting state the recorded input need not finish the
        // level.
        string script = _dir.Write("level.json", LevelFinishScript.Record());

        var run = Run(["--headless", "--data-dir", _dir.DataDir, "--script", script, "--trace", "/dev/full",
            "--seed", LevelFinishScript.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), .. KillStorm.Prefs(LevelFinishScript.Prefs)]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Single(run.StderrLines, line => line.StartsWith("warning: Could not write the trace", StringComparison.Ordinal));
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dir.DataDir, "prefs.json")));
        Assert.Equal(2, prefs.RootElement.GetProperty("LEVEL").GetInt32());
        // LEVEL and MONEY are checked together because a raised level without its money is what a
        // save cut off half-way looks like.
        Assert.True(prefs.RootElement.GetProperty("MONEY").GetInt32() > 0, "the level's money was not credited");
    }

    [Fact]
    public void A_display_with_no_server_behind_it_is_told_as_no_display_not_a_crash()
    {
        // No --headless here, so the game has to open a window. WAYLAND_DISPLAY is null so that a
        // Wayland session on the test machine is not used in place of the dead X display.
        var run = BellwispProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = ":7391", ["WAYLAND_DISPLAY"] = null },
            "--data-dir", _dir.DataDir, "--script", Script(1));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(run.StderrLines, line => line.StartsWith("Could not open the window", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_refused_before_the_run()
    {
        // With no display at all, a run that went on to open its window would fail there, with
        // exit code 1 as in the test above. Exit code 2 therefore shows that the screenshot path
        // is checked first.
        var run = BellwispProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--data-dir", _dir.DataDir, "--screenshot", "/proc/no/such/dir/shot.png");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("cannot write --screenshot", Assert.Single(run.StderrLines), StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dir.DataDir), "the data dir was created");
    }

    /// <summary>
    /// Passes the time limit on, so a run that blocks ends as a failed test and does not stall the
    /// suite. The display tests call BellwispProcess directly because they set environment
    /// variables.
    /// </summary>
    private static BellwispProcess.Result Run(params string[] args) => BellwispProcess.Run(Bound, args);

    /// <summary>
    /// Reads the prefs as the game itself reported them in its last end event, so the trace must
    /// come from a run that finished; without such an event Last throws.
    /// </summary>
    private static JsonElement End(string trace) => TraceFile.Read(trace).Last(l => l.Event() == "end").GetProperty("prefs");

    /// <summary>
    /// The file is named after the value, so calling it twice in a test writes the same content to
    /// the same path.
    /// </summary>
    private string Script(double until) => _dir.Write($"run{until}.json", $$"""{ "until": {{until}} }""");

    /// <summary>Puts a FIFO, a directory or a link to a device at <paramref name="path"/>.</summary>
    private static void Make(string path, string kind)
    {
        switch (kind)
        {
            case "fifo":
                // The exit code of mkfifo is checked so that a failed setup is reported here, and
                // not as a game that wrongly accepted its input.
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "directory":
                Directory.CreateDirectory(path);
                break;
            default:
                // A link is enough to put a device at any path, and unlike creating a device node
                // it needs no root rights.
                File.CreateSymbolicLink(path, kind);
                break;
        }
    }
}
