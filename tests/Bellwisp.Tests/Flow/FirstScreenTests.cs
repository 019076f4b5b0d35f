/*
 * Starts the game as a separate process with command-line options, lets it run for half a second
 * and judges it by its exit code and the trace file it leaves. The trace is read only after the
 * process ends. Since the game's state lives in that process, these tests share only the temporary
 * directory, new for each test, that holds the data, script and trace.
 */
using System.Text.Json;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Flow;

/// <summary>The first screen a real headless run decides on, from the saved state and the remote settings.</summary>
public sealed class FirstScreenTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private const string Defaults = "No settings loaded this session; using default values.";
    private const string Fetched = "New settings loaded this session; update values accordingly.";

    public enum Server
    {
        None,
        UnlockAtOne,
        NeverAnswers,
        Garbage,
    }

    /// <summary>
    /// Three keys win over any level given here: level 9 with them still opens Prize, while level 4
    /// without them opens Menu. A fetched unlock level of 1 sends even a new player to Menu instead
    /// of Game. A silent server or an unreadable answer must end like having no server.
    /// </summary>
    [Theory]
    [InlineData(Server.None, new string[0], "Game", Defaults)]
    [InlineData(Server.None, new[] { "KEYS=3" }, "Prize", Defaults)]
    [InlineData(Server.None, new[] { "KEYS=3", "LEVEL=9" }, "Prize", Defaults)]
    [InlineData(Server.None, new[] { "LEVEL=4" }, "Menu", Defaults)]
    [InlineData(Server.UnlockAtOne, new string[0], "Menu", Fetched)]
    [InlineData(Server.NeverAnswers, new string[0], "Game", Defaults)]
    [InlineData(Server.Garbage, new string[0], "Game", Defaults)]
    public void The_first_screen_follows_the_keys_the_level_and_the_remote_threshold(
        Server server, string[] prefs, string firstState, string logLine)
    {
        // Null for None is fine with using, which skips disposing it. Otherwise the server stays
        // up until the method ends, so it outlives the run that calls it.
        using var http = server switch
        {
            Server.UnlockAtOne => LocalHttpServer.Answering(200, """{"MachineUnlockLevel":1,"RateUsLevel":5,"NewPlayerUntil":6}"""),
            Server.NeverAnswers => LocalHttpServer.Silent(),
            Server.Garbage => LocalHttpServer.Answering(200, "<html>not json</html>"),
            _ => null,
        };
        string trace = _dir.Combine("trace.jsonl");
        var args = new List<string>
        {
            "--headless", "--data-dir", _dir.DataDir, "--trace", trace,
            "--script", _dir.Write("script.json", """{ "until": 0.5 }"""),
        };
        if (http is not null)
        {
            args.AddRange(["--remote-settings", http.Url.ToString()]);
        }
        foreach (var pref in prefs)
        {
            args.AddRange(["--pref", pref]);
        }

        var run = BellwispProcess.Run([.. args]);

        // The process's error output becomes the failure message, since the exit code alone would
        // not say what went wrong.
        Assert.True(run.ExitCode == 0, run.Stderr);
        var lines = TraceFile.Read(trace);
        var states = lines.Where(l => l.Event() == "state").Select(l => l.GetProperty("value").GetString()!).ToArray();
        // Comparing the whole list also proves that no second screen followed within the run.
        Assert.Equal([firstState], states);
        var log = Assert.Single(lines, l => l.Event() == "log");
        Assert.Equal(logLine, log.GetProperty("text").GetString());
        // The remote wait comes before the first screen.
        Assert.True(log.Time() <= lines.First(l => l.Event() == "state").Time());
    }

    [Fact]
    public void A_fresh_data_dir_starts_from_the_store_fallbacks_and_writes_nothing_until_something_is_earned()
    {
        string trace = _dir.Combine("trace.jsonl");
        var run = BellwispProcess.Run("--headless", "--data-dir", _dir.DataDir, "--trace", trace,
            "--script", _dir.Write("script.json", """{ "until": 0.5 }"""));

        Assert.True(run.ExitCode == 0, run.Stderr);
        var lines = TraceFile.Read(trace);
        Assert.DoesNotContain(lines, l => l.Event() == "pref");
        // The trace's last line carries the saved values at the end of the run; an empty object
        // means that the defaults were used without being stored.
        Assert.Equal("{}", JsonSerializer.Serialize(lines[^1].GetProperty("prefs")));
        // Entering a level resets the level counters, each write traced.
        Assert.Equal(
            ["Score=0", "Multiplier=10", "Keys=0"],
            lines.Where(l => l.Event() == "cell").Select(l => $"{l.GetProperty("name").GetString()}={l.GetProperty("value").GetInt32()}"));
    }
}
