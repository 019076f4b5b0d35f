/*
 * Runs Bellwisp as a separate process and judges a headless run by what it leaves behind: the exit
 * code, the JSON lines of its trace, the WAV file and the saved preferences. The tests write a
 * small JSON script into a temporary directory, pass its path to BellwispProcess and read the
 * results once the process has ended. The signal test differs: it starts the process without
 * waiting, watches the trace for a sign of progress and then stops it.
 */
using System.Diagnostics;
using System.Text.Json;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Headless;

public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests never share this directory,
    /// and a data dir is reused only where one test runs the process twice.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_scripted_run_traces_pref_writes_and_ends_with_the_whole_store()
    {
        // The event at 2.0 stands before the one at 1.0 on purpose: the trace has to follow game
        // time, not the order of the file, which the loop over neighbouring lines checks.
        string script = _dir.Write("run.json", """
            { "until": 3.0, "events": [
              { "at": 2.0, "click": "NoSuchButton" },
              { "at": 1.0, "touch": "down", "x": 540, "y": 900 },
              { "at": 1.5, "touch": "up" }
            ] }
            """);
        string trace = _dir.Combine("trace.jsonl");

        var run = BellwispProcess.Run("--headless", "--data-dir", _dir.DataDir, "--script", script, "--trace", trace,
            "--pref", "LEVEL=3", "--pref", """MACHINE={"Slots":1,"Parts":[0],"a":1}""");

        Assert.True(run.ExitCode == 0, run.Stderr);
        IReadOnlyList<JsonElement> lines = TraceFile.Read(trace);
        // Starts at 1 because each line is compared with the one before it. Equal times pass,
        // since several events can fall in one frame.
        for (int i = 1; i < lines.Count; i++)
        {
            Assert.True(lines[i].Time() >= lines[i - 1].Time(), $"time goes back at line {i + 1}");
        }

        // Two --pref options must give exactly two lines, in the order of the command line. LEVEL
        // comes back as a JSON number, while MACHINE, whose value is itself JSON, comes back as a
        // string with its text unchanged.
        var prefs = lines.Where(l => l.Event() == "pref").ToArray();
        Assert.Equal(2, prefs.Length);
        Assert.Equal("LEVEL", prefs[0].GetProperty("key").GetString());
        Assert.Equal(3, prefs[0].GetProperty("value").GetInt32());
        Assert.Equal("MACHINE", prefs[1].GetProperty("key").GetString());
        Assert.Equal("""{"Slots":1,"Parts":[0],"a":1}""", prefs[1].GetProperty("value").GetString());

        // A click on a button that does not exist must not fail the run, which has already been
        // seen to exit with 0; it is traced as ignored, with a reason.
        JsonElement click = Assert.Single(lines, l => l.Event() == "click");
        Assert.Equal(2.0, click.Time(), 3);
        Assert.Equal("NoSuchButton", click.GetProperty("name").GetString());
        Assert.Equal("ignored", click.GetProperty("result").GetString());
        Assert.False(string.IsNullOrEmpty(click.GetProperty("reason").GetString()));

        JsonElement end = lines[^1];
        Assert.Equal("end", end.Event());
        Assert.Equal(3.0, end.Time(), 3);
        // The last line is already known to be an end event; this adds that there is no earlier
        // one.
        Assert.Single(lines, l => l.Event() == "end");
        JsonElement store = end.GetProperty("prefs");
        Assert.Equal(3, store.GetProperty("LEVEL").GetInt32());
        Assert.Equal("""{"Slots":1,"Parts":[0],"a":1}""", store.GetProperty("MACHINE").GetString());

        // The values were saved: a second run on the same data dir ends with them without any --pref.
        var again = BellwispProcess.Run("--headless", "--data-dir", _dir.DataDir, "--script", script, "--trace", trace);
        Assert.True(again.ExitCode == 0, again.Stderr);
        IReadOnlyList<JsonElement> second = TraceFile.Read(trace);
        // The second run writes to the same trace path, so this also shows that the file is
        // started afresh: had the new lines been appended, the first run's pref lines would still
        // be found here.
        Assert.DoesNotContain(second, l => l.Event() == "pref");
        Assert.Equal(3, second[^1].GetProperty("prefs").GetProperty("LEVEL").GetInt32());
    }

    [Fact]
    public void Thirty_seconds_of_game_time_take_far_less_than_thirty_seconds()
    {
        // A guard against real sleeping on the virtual clock, not a benchmark.
        string script = _dir.Write("long.json", """{ "until": 30.0, "events": [ { "at": 29.0, "clock": 3600 } ] }""");
        string trace = _dir.Combine("trace.jsonl");

        // The time measured includes starting the process, so the limit is loose, yet a run that
        // really slept through its 30 s of game time could not stay under 10 s.
        var watch = Stopwatch.StartNew();
        var run = BellwispProcess.Run("--headless", "--data-dir", _dir.DataDir, "--script", script, "--trace", trace);
        watch.Stop();

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"took {watch.Elapsed.TotalSeconds:F1} s");
        IReadOnlyList<JsonElement> lines = TraceFile.Read(trace);
        // The clock event adds 3600 s to the wall clock but not to game time, so the run still
        // ends at 30.0 and not at 3630.
        Assert.Equal(30.0, lines[^1].Time(), 3);
        JsonElement clock = Assert.Single(lines, l => l.Event() == "clock");
        Assert.Equal(29.0, clock.Time(), 3);
    }

    [Fact]
    public void Audio_out_records_exactly_the_run_s_game_time()
    {
        string script = _dir.Write("short.json", """{ "until": 2.0 }""");
        string wav = _dir.Combine("run.wav");

        var run = BellwispProcess.Run("--headless", "--data-dir", _dir.DataDir, "--script", script, "--audio-out", wav);

        Assert.True(run.ExitCode == 0, run.Stderr);
        byte[] bytes = File.ReadAllBytes(wav);
        // In the 44-byte WAV header checked here, "RIFF" is at byte 0, "data" at byte 36 and the
        // length of the sample data at byte 40; samples start at byte 44.
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        // 2 s at 44100 frames per second, stereo, 16-bit.
        Assert.Equal(2 * 44100 * 2 * 2, BitConverter.ToInt32(bytes, 40));
        // Header plus samples: 44 + 352800 = 352844 bytes, so nothing may follow the sample data.
        Assert.Equal(44 + (2 * 44100 * 2 * 2), bytes.Length);
    }

    [Fact]
    public void Audio_out_holds_the_sound_a_scripted_click_plays_and_silence_before_it()
    {
        string script = _dir.Write("click.json", """{ "until": 2.0, "events": [ { "at": 1.0, "click": "PlayButton" } ] }""");
        string wav = _dir.Combine("click.wav");

        var run = BellwispProcess.Run("--headless", "--demo", "--data-dir", _dir.DataDir, "--script", script, "--audio-out", wav);

        Assert.True(run.ExitCode == 0, run.Stderr);
        byte[] bytes = File.ReadAllBytes(wav);
        Assert.Equal(44 + (2 * 44100 * 2 * 2), bytes.Length);
        // Loudest 16-bit sample of each half second, stereo frames of 4 bytes after the 44-byte header.
        int Peak(double from, double to)
        {
            // Reads the first channel of each frame; frame 44100, at 1.0 s, starts at byte 44 +
            // 176400 = 176444. The cast to int comes before Math.Abs because the absolute value of
            // -32768 does not fit a short and would throw.
            int peak = 0;
            for (int frame = (int)(from * 44100); frame < (int)(to * 44100); frame++)
            {
                peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, 44 + (frame * 4))));
            }
            return peak;
        }
        // The window closes 50 ms before the click at 1.0 s, which keeps the edge of the sound out
        // of it. Within it every sample read must be exactly zero.
        Assert.Equal(0, Peak(0.0, 0.95));
        Assert.True(Peak(1.0, 1.5) > 3000, "the click's sound should be clearly audible");
    }

    [Fact]
    public void A_run_stopped_by_a_signal_still_saves_and_ends_its_trace()
    {
        // A whole day of game time, so that the signal finds the run still playing instead of
        // already finished.
        string script = _dir.Write("forever.json", """{ "until": 86400 }""");
        string trace = _dir.Combine("trace.jsonl");
        using var run = BellwispProcess.Start("--headless", "--data-dir", _dir.DataDir, "--script", script, "--trace", trace, "--pref", "LEVEL=5");
        // Waits until the LEVEL write shows in the trace. A signal sent sooner could arrive before
        // there is a preference to save, and the last check would then depend on timing.
        run.WaitForTraceEvent(trace, "pref");

        run.Terminate();
        var result = run.WaitForExit();

        // A stopped run returns 1 where a run that reaches its end returns 0, so a caller can tell
        // them apart although both close their trace with the whole store.
        Assert.Equal(1, result.ExitCode);
        JsonElement end = TraceFile.Read(trace)[^1];
        Assert.Equal("end", end.Event());
        Assert.Equal(5, end.GetProperty("prefs").GetProperty("LEVEL").GetInt32());
    }
}
