/*
 * Runs the real executable with startup input it must refuse, and checks the exit code, the single
 * stderr line and what is left on disk. Every test follows one path: prepare files in a TempDir,
 * start the game through BellwispProcess, then assert on the result. Bad scripts and option values
 * must end with exit code 2 before the data dir exists; a data dir that is in use or cannot be
 * created ends with 3.
 */
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Headless;

public sealed class StartupErrorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so every case gets its own directory and
    /// the data dir does not exist until a run creates it.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string, string?, string> BadScripts => new()
    {
        // name, file content (null: no file), the place the message must name
        { "missing file", null, "no such file" },
        { "bad JSON", "{ \"until\": 5,\n  \"events\": [ { \"at\": 1 \"touch\": \"up\" } ] }", ":2:" },
        { "missing until", """{ "events": [] }""", ": until:" },
        { "unknown event kind", """{ "until": 5, "events": [ { "at": 1, "tap": "PlayButton" } ] }""", "events[0].tap" },
        { "touch without x", """{ "until": 5, "events": [ { "at": 1, "touch": "down", "y": 900 } ] }""", "events[0].x" },
        { "negative at", """{ "until": 5, "events": [ { "at": 0, "clock": 60 }, { "at": -1, "click": "PlayButton" } ] }""", "events[1].at" },
        { "unknown key", """{ "until": 5, "events": [ { "at": 1, "key": "Ctrl+Esc" } ] }""", "events[0].key" },
        { "unknown modifier", """{ "until": 5, "events": [ { "at": 1, "key": "Alt+Z" } ] }""", "events[0].key" },
        { "wheel without x", """{ "until": 5, "events": [ { "at": 1, "wheel": 1, "y": 900 } ] }""", "events[0].x" },
        { "wheel of 0 steps", """{ "until": 5, "events": [ { "at": 1, "wheel": 0, "x": 5, "y": 900 } ] }""", "events[0].wheel" },
        { "empty text", """{ "until": 5, "events": [ { "at": 1, "text": "" } ] }""", "events[0].text" },
        { "Enter typed as text", """{ "until": 5, "events": [ { "at": 1, "text": "12\n" } ] }""", "events[0].text" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_script_that_cannot_be_read_stops_the_run_before_the_data_dir_is_touched(string name, string? content, string place)
    {
        // The absent path is only composed, never written, so the run meets a file that is not
        // there.
        string script = content is null ? _dir.Combine("absent.json") : _dir.Write("bad.json", content);
        string trace = _dir.Combine("trace.jsonl");

        // The trace and the LEVEL pref give the run something to write, so their absence
        // afterwards shows that the script was read first.
        var run = BellwispProcess.Run("--headless", "--data-dir", _dir.DataDir, "--script", script, "--trace", trace, "--pref", "LEVEL=4");

        // Assert.True is used so that a failure names the row along with its exit code.
        Assert.True(run.ExitCode == 2, $"{name}: exit {run.ExitCode}");
        string line = Assert.Single(run.StderrLines);
        Assert.Contains(script, line, StringComparison.Ordinal);
        Assert.Contains(place, line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dir.DataDir), "the data dir was created");
        Assert.False(File.Exists(trace), "the trace was created");
    }

    /// <summary>
    /// Values in more follow the tested pair on the command line, for options that need company:
    /// --record-seconds 0 is tried with --bot and --record run.gif present, so the line must be
    /// about the 0.
    /// </summary>
    [Theory]
    [InlineData("--size", "540by960")]
    [InlineData("--pref", "LEVEL")]
    [InlineData("--pref", "=3")]
    [InlineData("--levels", "7-3", "--bot")]
    [InlineData("--record", "run.png", "--bot")]
    [InlineData("--record", "run.gif", "--bot")]
    [InlineData("--record-from", "2")]
    [InlineData("--record-seconds", "0", "--bot", "--record", "run.gif")]
    [InlineData("--color-blind-safe", "yes")]
    [InlineData("--bot-path", "path.json")]
    [InlineData("--bot-path", "no-such-dir/path.json", "--bot")]
    public void A_bad_option_value_is_one_line_naming_the_option(string option, string value, params string[] more)
    {
        var run = BellwispProcess.Run(["--headless", "--data-dir", _dir.DataDir, option, value, .. more]);

        Assert.Equal(2, run.ExitCode);
        string line = Assert.Single(run.StderrLines);
        Assert.Contains(option, line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dir.DataDir));
    }

    [Fact]
    public void A_second_run_on_a_data_dir_in_use_exits_3_and_changes_nothing()
    {
        // 86400 is the largest until the game accepts, which keeps the first run alive while the
        // second one starts.
        string script = _dir.Write("forever.json", """{ "until": 86400 }""");
        string trace = _dir.Combine("first.jsonl");
        using var first = BellwispProcess.Start("--headless", "--data-dir", _dir.DataDir, "--script", script, "--trace", trace, "--pref", "KEYS=1");
        // Without this wait the second run could reach the data dir first and take it, and the
        // roles would be swapped.
        first.WaitForTraceEvent(trace, "pref");

        var second = BellwispProcess.Run("--headless", "--data-dir", _dir.DataDir, "--pref", "SECOND=2");

        Assert.Equal(3, second.ExitCode);
        string line = Assert.Single(second.StderrLines);
        Assert.Contains("already running", line, StringComparison.Ordinal);
        Assert.Contains(_dir.DataDir, line, StringComparison.Ordinal);
        // Must come after the second run has ended, or it would say nothing about that run's
        // effect on the first.
        Assert.False(first.HasExited, "the second run stopped the first");
        // The lock file itself cannot be read while the first run holds it.
        Assert.All(Directory.GetFiles(_dir.DataDir, "prefs*"), file =>
            Assert.DoesNotContain("SECOND", File.ReadAllText(file), StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_dir_that_cannot_be_created_exits_3()
    {
        // A path below a regular file cannot become a directory for any user, so this case also
        // holds when the tests run as root, whom file modes would not stop.
        string file = _dir.Write("plain-file", "");

        var run = BellwispProcess.Run("--headless", "--data-dir", Path.Combine(file, "data"), "--pref", "LEVEL=2");

        Assert.Equal(3, run.ExitCode);
        string line = Assert.Single(run.StderrLines);
        Assert.Contains(Path.Combine(file, "data"), line, StringComparison.Ordinal);
    }
}
