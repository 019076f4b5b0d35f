/*
 * Times one durable save of a small preference record through several storage mechanisms, so their
 * costs can be compared with a bare write, sync and rename. Setup builds the state that the
 * variants use: a live store, the snapshot bytes taken from it, two log files and two SQLite
 * databases, all under one temporary folder that cleanup deletes. The log variants share the
 * record encoder and its reusable buffer, and the two SQLite variants share one upsert. A single
 * counter supplies the changing values, so each save carries data that differs from the one
 * before. Log offsets are kept in fields and must stay in step with the files they describe.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Bellwisp.Engine.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace Bellwisp.Benchmarks;

/// <summary>
/// One save of a typical record (8 integers and a 300-character JSON string, one key changed) by each
/// mechanism we considered for the preference store. Every variant is durable when it returns.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class StoreBenchmarks
{
    private const int CompactEvery = 100;
    private const int PreallocatedLogBytes = 1 << 20;

    /// <summary>
    /// Reused by each encoded record. The 8-byte header is reserved with no request for space, so
    /// the initial capacity has to cover it.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _record = new(256);
    private Utf8JsonWriter _recordWriter = null!;
    private string _root = "";
    private PreferenceStore _store = null!;
    private byte[] _snapshot = [];
    private string[] _machines = [];
    private string _bareDir = "";
    private string _logDir = "";
    private SafeFileHandle _log = null!;
    /// <summary>
    /// Next write offset in the append log. It must return to 0 whenever the file is recreated.
    /// </summary>
    private long _logLength;
    private int _logRecords;
    private SafeFileHandle _preallocatedLog = null!;
    private long _preallocatedOffset;
    private SqliteConnection _walDb = null!;
    private SqliteCommand _walUpsert = null!;
    private SqliteConnection _rollbackDb = null!;
    private SqliteCommand _rollbackUpsert = null!;
    /// <summary>
    /// Incremented before use, so a benchmark's first save writes 1, or selects the second machine
    /// text, and not the value left by setup.
    /// </summary>
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bellwisp-store-bench-" + Environment.ProcessId);
        _store = PreferenceStore.Open(Path.Combine(_root, "store"), _ => { });
        for (int i = 0; i < 8; i++)
        {
            _store.SetInt("K" + i, 1000 * i);
        }

        // The two texts are 361 and 362 characters long and differ in content, so alternating
        // between them changes the stored value on every save.
        _machines = [Machine(0), Machine(1)];
        _store.SetString("S", _machines[0]);

        // Closing folds the log into prefs.json: those bytes are what the snapshot variants write.
        string storeDir = _store.DataDir;
        // The folder path is read before disposal, and the store is reopened afterwards because
        // the store benchmarks need a live instance.
        _store.Dispose();
        _snapshot = File.ReadAllBytes(Path.Combine(storeDir, PreferenceStore.FileName));
        _store = PreferenceStore.Open(storeDir, _ => { });

        _recordWriter = new Utf8JsonWriter(_record);
        _bareDir = Directory.CreateDirectory(Path.Combine(_root, "bare")).FullName;

        _logDir = Directory.CreateDirectory(Path.Combine(_root, "log")).FullName;
        _log = File.OpenHandle(Path.Combine(_logDir, "prefs.log"), FileMode.Create, FileAccess.Write);

        // The append log at its best: records overwrite blocks that are already allocated and written,
        // so fdatasync has no metadata to commit.
        string preallocatedPath = Path.Combine(_root, "prealloc.log");
        File.WriteAllBytes(preallocatedPath, new byte[PreallocatedLogBytes]);
        _preallocatedLog = File.OpenHandle(preallocatedPath, FileMode.Open, FileAccess.Write);
        // Flushes the zero fill and the file's size now, so that the first timed sync does not pay
        // for them.
        RandomAccess.FlushToDisk(_preallocatedLog);

        (_walDb, _walUpsert) = OpenSqlite(Path.Combine(_root, "wal.db"), "WAL");
        (_rollbackDb, _rollbackUpsert) = OpenSqlite(Path.Combine(_root, "rollback.db"), "DELETE");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        _recordWriter.Dispose();
        _log.Dispose();
        _preallocatedLog.Dispose();
        // Each command goes before its connection, and the folder is deleted last, once the files
        // in it are closed.
        _walUpsert.Dispose();
        _walDb.Dispose();
        _rollbackUpsert.Dispose();
        _rollbackDb.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>The floor for the snapshot mechanism: the same bytes, no store around them.</summary>
    [Benchmark(Baseline = true)]
    public void BareWriteFsyncRename()
    {
        string path = Path.Combine(_bareDir, "prefs.json");
        DiskStoreFiles.Instance.WriteDurably(path + ".tmp", 0, _snapshot);
        File.Move(path + ".tmp", path, overwrite: true);
        // The rename changes the directory, not the file's contents, so the directory needs its
        // own sync before the new name is durable.
        DiskStoreFiles.Instance.SyncDirectory(_bareDir);
    }

    [Benchmark]
    public void StoreSetIntAndFlush()
    {
        _store.SetInt("K3", ++_value);
        _store.Flush();
    }

    /// <summary>A gem changes the machine's text: the record carries the whole 300-character string.</summary>
    [Benchmark]
    public void StoreSetStringAndFlush()
    {
        _store.SetString("S", _machines[++_value & 1]);
        _store.Flush();
    }

    /// <summary>The snapshot with a per-flush backup: the old file is renamed to .bak before the new one lands.</summary>
    [Benchmark]
    public void SnapshotRotatingBackup()
    {
        string path = Path.Combine(_bareDir, "rot.json");
        DiskStoreFiles.Instance.WriteDurably(path + ".tmp", 0, _snapshot);
        // There is nothing to rotate on the first run. Later runs replace the previous .bak, and
        // the single directory sync at the end covers both renames.
        if (File.Exists(path))
        {
            File.Move(path, path + ".bak", overwrite: true);
        }

        File.Move(path + ".tmp", path, overwrite: true);
        DiskStoreFiles.Instance.SyncDirectory(_bareDir);
    }

    /// <summary>Append-only log: one checksummed record of the changed key, fsync.</summary>
    [Benchmark]
    public void AppendLogRecord()
    {
        ReadOnlySpan<byte> record = EncodeRecord("K3", ++_value);
        RandomAccess.Write(_log, record, _logLength);
        _logLength += record.Length;
        RandomAccess.FlushToDisk(_log);
    }

    /// <summary>The append log with its upkeep: every <see cref="CompactEvery"/> records a snapshot replaces it.</summary>
    [Benchmark]
    public void AppendLogRecordWithCompaction()
    {
        AppendLogRecord();
        // With 100 as the interval, calls 100, 200 and so on also pay for a snapshot, which
        // spreads its cost over the records between them.
        if (++_logRecords % CompactEvery == 0)
        {
            string path = Path.Combine(_logDir, "prefs.json");
            DiskStoreFiles.Instance.WriteDurably(path + ".tmp", 0, _snapshot);
            File.Move(path + ".tmp", path, overwrite: true);
            // The snapshot and its rename are made durable before the log is emptied. In the
            // opposite order, a crash could lose the log's records with no snapshot in place.
            DiskStoreFiles.Instance.SyncDirectory(_logDir);
            _log.Dispose();
            _log = File.OpenHandle(Path.Combine(_logDir, "prefs.log"), FileMode.Create, FileAccess.Write);
            RandomAccess.FlushToDisk(_log);
            // Without this reset the next record would land at the old offset in the empty file,
            // leaving a run of zeros ahead of it.
            _logLength = 0;
        }
    }

    [Benchmark]
    public void AppendLogPreallocatedFdatasync()
    {
        ReadOnlySpan<byte> record = EncodeRecord("K3", ++_value);
        // Wraps to the start when the record would pass 1,048,576 bytes; one that ends exactly
        // there still fits. The file therefore never grows, which would give the sync a new size
        // to commit.
        if (_preallocatedOffset + record.Length > PreallocatedLogBytes)
        {
            _preallocatedOffset = 0;
        }

        RandomAccess.Write(_preallocatedLog, record, _preallocatedOffset);
        _preallocatedOffset += record.Length;
        if (Fdatasync(_preallocatedLog) != 0)
        {
            throw new IOException("fdatasync failed");
        }
    }

    [Benchmark]
    public void SqliteWalUpsert() => Upsert(_walUpsert);

    [Benchmark]
    public void SqliteRollbackJournalUpsert() => Upsert(_rollbackUpsert);

    private static (SqliteConnection, SqliteCommand) OpenSqlite(string path, string journalMode)
    {
        // With pooling off, disposing the connection really closes the database file.
        var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using (SqliteCommand setup = db.CreateCommand())
        {
            setup.CommandText = $"PRAGMA journal_mode={journalMode}; PRAGMA synchronous=FULL; " +
                "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY, value) WITHOUT ROWID;";
            setup.ExecuteNonQuery();
        }

        SqliteCommand upsert = db.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        upsert.Parameters.AddWithValue("$key", "K3");
        upsert.Parameters.AddWithValue("$value", 0);
        // Prepared once, so the timed calls only bind a new value and execute.
        upsert.Prepare();
        return (db, upsert);
    }

    private static string Machine(int first) =>
        "{\"slots\":[" + string.Join(",", Enumerable.Range(first, 40).Select(i => $"{{\"g\":{i}}}")) + "]}";

    private void Upsert(SqliteCommand upsert)
    {
        // Index 1 is $value because it was added second; the key stays K3. The first call inserts
        // the row and later ones update it. No transaction is opened, so each execution commits by
        // itself.
        upsert.Parameters[1].Value = ++_value;
        upsert.ExecuteNonQuery();
    }

    /// <summary>[length][FNV-1a of the payload]{"key":value}: a torn tail fails the check and is dropped on load.</summary>
    private ReadOnlySpan<byte> EncodeRecord(string key, int value)
    {
        _record.ResetWrittenCount();
        // Leaves room for the header, whose length and hash are known only after the payload is
        // written. For K3 = 1 the payload {"K3":1} is 8 bytes, so the whole record is 16.
        _record.Advance(8);
        _recordWriter.Reset();
        _recordWriter.WriteStartObject();
        _recordWriter.WriteNumber(key, value);
        _recordWriter.WriteEndObject();
        _recordWriter.Flush();

        // Taken after the writer's flush, which is what moves the JSON into the buffer. The view
        // is made writable to fill in the header in place, and the returned span is valid only
        // until the next call reuses the buffer.
        Span<byte> record = MemoryMarshal.AsMemory(_record.WrittenMemory).Span;
        Span<byte> payload = record[8..];
        uint hash = 2166136261;
        foreach (byte b in payload)
        {
            // The multiplication is meant to wrap at 32 bits. Only the payload is hashed, not the
            // length field.
            hash = (hash ^ b) * 16777619;
        }

        BinaryPrimitives.WriteInt32LittleEndian(record, payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(record[4..], hash);
        return record;
    }

    /// <summary>
    /// On Unix the handle's value is the file descriptor. The call returns 0 on success, which the
    /// caller checks.
    /// </summary>
    private static int Fdatasync(SafeFileHandle handle) => FdatasyncFd((int)handle.DangerousGetHandle());

    [DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static extern int FdatasyncFd(int fd);
}
