/*
 * Checks that the preference store keeps saved values, reports trouble once and catches up later
 * when its disk refuses writes, renames or directory syncs. The tests open a store on the
 * FailingStoreFiles that FailingFiles builds, switch Failing on or off between flushes, then look
 * at the messages and the files left behind. In the two theories, Reopen reads the result back
 * through the ordinary disk layer. xUnit builds a new instance for each case, so the directory and
 * the message list start out empty.
 */
using Bellwisp.Engine.Storage;

namespace Bellwisp.Engine.Tests.Storage;

public sealed class FailingDiskTests : IDisposable
{
    private readonly TempDataDir _dir = new();
    private readonly List<string> _log = [];

    public void Dispose() => _dir.Dispose();

    /// <summary>Which step fails, how, and how often the log is compacted (0: at every flush, so renames happen too).</summary>
    public static TheoryData<FailingStoreFiles.Step, string, long> Failures() => new()
    {
        { FailingStoreFiles.Step.Write, "disk full", PreferenceStore.DefaultCompactAfterLogBytes },
        { FailingStoreFiles.Step.Write, "read-only", PreferenceStore.DefaultCompactAfterLogBytes },
        { FailingStoreFiles.Step.Write, "disk full", 0 },
        { FailingStoreFiles.Step.Move, "disk full", 0 },
        { FailingStoreFiles.Step.Move, "read-only", 0 },
        { FailingStoreFiles.Step.SyncDirectory, "I/O error", 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failing_flushes_keep_what_was_saved_and_are_logged_once(FailingStoreFiles.Step step, string kind, long compactAfter)
    {
        // Failing writes stop the appends; failing renames or syncs only stop the compaction after them.
        int saved = step == FailingStoreFiles.Step.Write ? 1 : 3;
        var files = FailingFiles(step, kind);
        byte[] snapshot;
        using (var store = PreferenceStore.Open(_dir.Path, _log.Add, files, compactAfter))
        {
            store.SetInt("a", 1);
            store.Flush();
            // With the default limit this file is still an empty object, since the value sits in
            // the log; with limit 0 it already holds 1. The later comparison therefore uses the
            // bytes read here and no fixed text.
            snapshot = File.ReadAllBytes(_dir.File(PreferenceStore.FileName));

            files.Failing = true;
            store.SetInt("a", 2);
            store.Flush();
            store.SetInt("a", 3);
            store.Flush();

            Assert.Equal(3, store.GetInt("a"));
            // Two flushes have failed by now, but a lasting failure may be reported just once.
            string failure = Assert.Single(_log);
            Assert.Contains(_dir.Path, failure);

            // A failed dir sync comes after the rename: the new file is whole, only its durability unknown.
            byte[] expected = step == FailingStoreFiles.Step.SyncDirectory ? "{\"a\":3}"u8.ToArray() : snapshot;
            Assert.Equal(expected, File.ReadAllBytes(_dir.File(PreferenceStore.FileName)));
            Assert.False(File.Exists(_dir.File(PreferenceStore.FileName + ".tmp")));
        }

        // The store was closed with Failing still set; that last attempt to save must not add a
        // second message.
        Assert.Single(_log);
        // A failed write leaves half of its bytes behind, and Reopen also checks that such a
        // remainder is passed over without a message.
        using var reopened = Reopen();
        Assert.Equal(saved, reopened.GetInt("a"));
    }

    /// <summary>
    /// The two keys change in separate failing flushes, so a store that retried only its latest
    /// change would lose a = 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void The_flush_after_the_disk_recovers_saves_everything(FailingStoreFiles.Step step, string kind, long compactAfter)
    {
        var files = FailingFiles(step, kind);
        using (var store = PreferenceStore.Open(_dir.Path, _log.Add, files, compactAfter))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 1);
            store.Flush();
            files.Failing = true;
            store.SetInt("a", 2);
            store.Flush();
            store.SetInt("b", 2);
            store.Flush();

            files.Failing = false;
            // No key is set after the recovery, so this flush has to retry what the earlier ones
            // left undone.
            store.Flush();

            Assert.Equal(2, _log.Count);
            Assert.Contains("works again", _log[1]);

            // The files as a crash right now would leave them, before closing tidies the log.
            using var crashCopy = new TempDataDir();
            foreach (string name in new[] { PreferenceStore.FileName, PreferenceStore.LogFileName })
            {
                File.Copy(_dir.File(name), crashCopy.File(name));
            }

            using var fromCopy = Reopen(crashCopy.Path);
            Assert.Equal((2, 2), (fromCopy.GetInt("a"), fromCopy.GetInt("b")));
        }

        using var reopened = Reopen();
        Assert.Equal((2, 2), (reopened.GetInt("a"), reopened.GetInt("b")));
    }

    /// <summary>
    /// The snapshot stops in the middle of its value, so 7 can come only from the backup. It must
    /// be readable at once, though it cannot be written yet, and must reach the snapshot without
    /// another SetInt.
    /// </summary>
    [Fact]
    public void A_backup_restored_while_the_disk_refuses_writes_is_saved_once_it_accepts_them()
    {
        File.WriteAllText(_dir.File(PreferenceStore.FileName), "{\"a\":");
        File.WriteAllText(_dir.File(PreferenceStore.BackupFileName), "{\"a\":7}");
        var files = FailingFiles(FailingStoreFiles.Step.Write, "disk full");
        files.Failing = true;

        using (var store = PreferenceStore.Open(_dir.Path, _log.Add, files))
        {
            Assert.Equal(7, store.GetInt("a"));
            Assert.Equal(2, _log.Count);
            files.Failing = false;
            store.Flush();
        }

        Assert.Equal("{\"a\":7}", File.ReadAllText(_dir.File(PreferenceStore.FileName)));
    }

    /// <summary>
    /// The lambda builds a new exception for each throw. UnauthorizedAccessException does not
    /// derive from IOException, so the read-only cases make the store cope with both types.
    /// </summary>
    private static FailingStoreFiles FailingFiles(FailingStoreFiles.Step step, string kind) => new(step, () => kind switch
    {
        "disk full" => new IOException("No space left on device"),
        "read-only" => new UnauthorizedAccessException("Read-only file system"),
        _ => new IOException("Input/output error"),
    });

    /// <summary>Opens on the healthy disk and checks that nothing there looked damaged.</summary>
    private PreferenceStore Reopen(string? dataDir = null)
    {
        // A separate list, because _log may already hold messages from the failing run.
        var log = new List<string>();
        var store = PreferenceStore.Open(dataDir ?? _dir.Path, log.Add);
        Assert.Empty(log);
        return store;
    }
}
