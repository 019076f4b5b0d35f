/*
 * Takes write permission away from the data dir of a running game, gives it back later, and checks
 * what the game does with its saves in between. The game is a child process, so the test follows
 * it from outside: Count polls the trace file for flushes and machine changes, and StoreLines
 * picks the store's messages out of stderr. The steps depend on their order: the files are
 * captured only once they can no longer change, and the store is opened for the last check only
 * after the game has ended.
 */
using Bellwisp.Engine.Storage;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Reliability;

/// <summary>The data dir turns read-only under the running game, in a storm of saves, and then writable again.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyDataDirTests : IDisposable
{
    private const string Machine = """{"Gems":0,"GemsChangeTime":0,"Slots":6,"Parts":[3,3,3,3,3,3],"Unlocked":[0,3]}""";
    private const UnixFileMode ReadOnlyFile = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    /// <summary>
    /// Mode 0555. The execute bits stay because without them no file in the dir could be reached by
    /// name; without write, no entry can be created, renamed or deleted.
    /// </summary>
    private const UnixFileMode ReadOnlyDir = ReadOnlyFile | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TempDir _dir = new();

    public void Dispose()
    {
        // A test that fails between MakeReadOnly and MakeWritable leaves a dir from which Unix
        // lets no entry be removed, so the permissions come back before the TempDir is disposed.
        MakeWritable();
        _dir.Dispose();
    }

    [ReadOnlyFact]
    public void The_game_keeps_running_keeps_the_old_files_logs_once_and_saves_again_when_the_disk_lets_it()
    {
        string script = _dir.Write("storm.json", """{ "until": 600 }""");
        string trace = _dir.Combine("trace.jsonl");
        ChildGame.HandOver(_dir.Path);
        using var game = new ChildGame(true, "--headless", "--script", script, "--data-dir", _dir.DataDir, "--trace", trace,
            "--pref", "LEVEL=5", "--pref", "RATE_US=1", "--pref", "BALLS=80", "--pref", $"MACHINE={Machine}");
        WaitFor(game, () => Count(trace, "\"event\":\"flushed\"") >= 5, "the first saves");

        // The open log takes saves still; the first save that needs a new file in the dir (folding the log
        // into prefs.json, some 600 gems on) is refused, and from then on every save until the dir is writable.
        MakeReadOnly();
        byte[] snapshot = File.ReadAllBytes(Path.Combine(_dir.DataDir, "prefs.json"));
        WaitFor(game, () => StoreLines(game).Length > 0, "a refused save", TimeSpan.FromSeconds(60));
        // Taken only after the first refusal: until then the log can still grow through the handle
        // the game already has open.
        byte[] logBytes = File.ReadAllBytes(Path.Combine(_dir.DataDir, "prefs.log"));
        int gemsBefore = Count(trace, "\"key\":\"MACHINE\"");
        WaitFor(game, () => Count(trace, "\"key\":\"MACHINE\"") >= gemsBefore + 30, "thirty gems while saves are refused");
        // Counted before the dir is writable again, so that one more flush than this proves a save
        // that went through afterwards.
        int flushedWhileReadOnly = Count(trace, "\"event\":\"flushed\"");

        Assert.False(game.HasExited, "the game stopped when its saves failed");
        Assert.Equal(snapshot, File.ReadAllBytes(Path.Combine(_dir.DataDir, "prefs.json")));
        Assert.Equal(logBytes, File.ReadAllBytes(Path.Combine(_dir.DataDir, "prefs.log")));
        string failure = Assert.Single(StoreLines(game));
        Assert.Contains("Could not save preferences", failure, StringComparison.Ordinal);
        Assert.Contains(_dir.DataDir, failure, StringComparison.Ordinal);

        MakeWritable();
        WaitFor(game, () => Count(trace, "\"event\":\"flushed\"") > flushedWhileReadOnly, "a save after the dir is writable again");
        game.Terminate(Patience);

        Assert.Equal(1, game.ExitCode);
        // The one failure line from before, plus one line for the recovery.
        Assert.Equal(2, StoreLines(game).Length);
        Assert.Contains("works again", StoreLines(game)[1], StringComparison.Ordinal);
        // Everything the game held at its end is on the disk, the gems of the read-only spell included.
        var end = TraceFile.Read(trace).Last().GetProperty("prefs");
        // Collects what the store reports while opening; an empty list means it found nothing to
        // repair or set aside.
        var log = new List<string>();
        using var store = PreferenceStore.Open(_dir.DataDir, log.Add);
        Assert.Empty(log);
        Assert.Equal(end.GetProperty("MACHINE").GetString(), store.GetString("MACHINE"));
    }

    /// <summary>
    /// Polls every 10 ms and fails early, with the game's stderr, if the game exits before the
    /// condition holds.
    /// </summary>
    private static void WaitFor(ChildGame game, Func<bool> done, string what, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? Patience);
        while (!done())
        {
            Assert.False(game.HasExited, $"the game ended before {what}: {string.Join(" | ", game.Stderr())}");
            Assert.True(DateTime.UtcNow < deadline, $"no {what} in time");
            Thread.Sleep(10);
        }
    }

    private static int Count(string trace, string text)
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
            // Counts lines, not occurrences. A last line still being written, such as one cut
            // after "flushed", has no closing brace and waits for a later poll.
            count += line.EndsWith('}') && line.Contains(text, StringComparison.Ordinal) ? 1 : 0;
        }
        return count;
    }

    private static string[] StoreLines(ChildGame game) =>
        game.Stderr().Where(l => l.Contains("preferences", StringComparison.OrdinalIgnoreCase)).ToArray();

    private void MakeReadOnly()
    {
        // Unix checks permission when a file is opened, so this stops new opens for writing but
        // not a handle the game already holds.
        foreach (string file in Directory.GetFiles(_dir.DataDir))
        {
            File.SetUnixFileMode(file, ReadOnlyFile);
        }
        File.SetUnixFileMode(_dir.DataDir, ReadOnlyDir);
    }

    private void MakeWritable()
    {
        // Dispose comes here even when the test failed before the dir existed, and setting the
        // mode of a missing dir would throw.
        if (!Directory.Exists(_dir.DataDir))
        {
            return;
        }
        File.SetUnixFileMode(_dir.DataDir, ReadOnlyDir | UnixFileMode.UserWrite);
        foreach (string file in Directory.GetFiles(_dir.DataDir))
        {
            File.SetUnixFileMode(file, ReadOnlyFile | UnixFileMode.UserWrite);
        }
    }
}
