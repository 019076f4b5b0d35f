using Bellwisp.Engine.Storage;

namespace Bellwisp.Engine.Tests.Storage;

public sealed class FailingDiskTests : IDisposable
{
    private readonly TempDataDir _dir = new();
    private readonly List<string> _log = [];

    public void Dispose() => _dir.Dispose();

    public static TheoryData<FailingStoreFiles.Step, string> Failures() => new()
    {
        { FailingStoreFiles.Step.Write, "disk full" },
        { FailingStoreFiles.Step.Write, "read-only" },
        { FailingStoreFiles.Step.Move, "disk full" },
        { FailingStoreFiles.Step.Move, "read-only" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_flush_keeps_the_old_file_logs_once_and_a_later_flush_saves(FailingStoreFiles.Step step, string kind)
    {
        var files = new FailingStoreFiles(step, () => kind == "disk full"
            ? new IOException("No space left on device")
            : new UnauthorizedAccessException("Read-only file system"));
        string path = _dir.File(PreferenceStore.FileName);
        using var store = PreferenceStore.Open(_dir.Path, _log.Add, files);
        store.SetInt("a", 1);
        store.Flush();
        byte[] saved = File.ReadAllBytes(path);

        files.Failing = true;
        store.SetInt("a", 2);
        store.Flush();
        store.SetInt("a", 3);
        store.Flush();

        Assert.Equal(saved, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
        string failure = Assert.Single(_log);
        Assert.Contains(path, failure);
        Assert.Equal(3, store.GetInt("a"));

        files.Failing = false;
        store.Flush();

        Assert.Equal("{\"a\":3}", File.ReadAllText(path));
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void A_flush_whose_directory_sync_failed_is_repeated_even_without_new_changes()
    {
        var files = new FailingStoreFiles(FailingStoreFiles.Step.SyncDirectory, () => new IOException("Input/output error"));
        using var store = PreferenceStore.Open(_dir.Path, _log.Add, files);
        store.SetInt("a", 1);
        files.Failing = true;
        store.Flush();
        Assert.Single(_log);

        files.Failing = false;
        store.Flush();

        Assert.Equal(2, _log.Count);
        Assert.Contains("works again", _log[1]);
    }

    [Fact]
    public void A_backup_restored_while_the_disk_refuses_writes_is_saved_by_the_next_flush()
    {
        File.WriteAllText(_dir.File(PreferenceStore.FileName), "{\"a\":");
        File.WriteAllText(_dir.File(PreferenceStore.BackupFileName), "{\"a\":7}");
        var files = new FailingStoreFiles(FailingStoreFiles.Step.Write, () => new IOException("No space left on device")) { Failing = true };

        using (var store = PreferenceStore.Open(_dir.Path, _log.Add, files))
        {
            Assert.Equal(7, store.GetInt("a"));
            Assert.Equal(2, _log.Count);
            files.Failing = false;
            store.Flush();
        }

        Assert.Equal("{\"a\":7}", File.ReadAllText(_dir.File(PreferenceStore.FileName)));
    }
}
