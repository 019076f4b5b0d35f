using System.Buffers;
using System.Globalization;
using System.Text.Unicode;
using Bellwisp.Engine.Core;

namespace Bellwisp.Engine.Storage;

/// <summary>
/// The key-value preference store: integer and string values in a readable JSON snapshot (prefs.json)
/// plus a log (prefs.log) that each flush adds the changed keys to. Main thread only.
/// </summary>
/// <remarks>
/// The store writes a checksummed record per flush after the last one and syncs it, because the game flushes for
/// every gem and such a write waits for one disk barrier where a rewrite-and-rename waits for two and a new inode
/// (the measurements behind the choice: docs/performance.md, "The preference store" and "Fifth round"). The log is
/// written over zeros laid down ahead of need (<see cref="DiskStoreLog"/>), so the zeros after the records are its
/// clean end. A crash mid-write leaves a last record that fails its checksum, which loading drops: the old state or
/// the new one, never a torn one. The log is folded into the snapshot at open, at dispose and past
/// <see cref="DefaultCompactAfterLogBytes"/>, so after a normal exit prefs.json alone holds everything. prefs.bak
/// is prefs.json as it was at open, restored when prefs.json is found damaged.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    internal const string FileName = "prefs.json";
    internal const string LogFileName = "prefs.log";
    internal const string BackupFileName = "prefs.bak";

    /// <summary>Past this the log is folded into the snapshot: some 200 flushes of a 300-character value, 3000 of an integer.</summary>
    internal const long DefaultCompactAfterLogBytes = 64 * 1024;

    private readonly IStoreFiles _files;
    private readonly Action<string> _report;
    private readonly DataDirLock _lock;
    private readonly long _compactAfterLogBytes;
    private readonly SortedList<string, object> _values = new(StringComparer.Ordinal);
    private readonly List<string> _changedKeys = [];
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly string _path;
    private readonly string _tempPath;
    private readonly string _logPath;
    private readonly string _backupPath;
    private readonly string _backupTempPath;

    /// <summary>The log, open from the first write until a failure or the end; null when closed.</summary>
    private IStoreFile? _log;

    /// <summary>Where the next record goes: the end of the log's good records.</summary>
    private long _logLength;

    /// <summary>A compaction that opening asked for has not succeeded yet.</summary>
    private bool _compactPending;

    /// <summary>Why the log must be kept aside at the next compaction; null when it is sound.</summary>
    private string? _logDamage;
    private bool _saveFailing;
    private bool _disposed;

    private PreferenceStore(string dataDir, Action<string> report, IStoreFiles files, DataDirLock dirLock, long compactAfterLogBytes)
    {
        DataDir = dataDir;
        _report = report;
        _files = files;
        _lock = dirLock;
        _compactAfterLogBytes = compactAfterLogBytes;
        _path = Path.Combine(dataDir, FileName);
        _tempPath = _path + ".tmp";
        _logPath = Path.Combine(dataDir, LogFileName);
        _backupPath = Path.Combine(dataDir, BackupFileName);
        _backupTempPath = _backupPath + ".tmp";
        Load();
    }

    /// <summary>Raised on every Set, also of an equal value, with the key; <see cref="GetValue"/> reads what it holds.</summary>
    /// <remarks>The key alone, so that a value kept as UTF-8 is made a string only for a listener that wants it.</remarks>
    public event Action<string>? Written;

    /// <summary>Raised when a flush has put its changes on the disk: every value set before it survives a crash.</summary>
    public event Action? Flushed;

    /// <summary>The full path of the data dir this store owns.</summary>
    public string DataDir { get; }

    /// <summary>The current values (int or string) in ordinal key order.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries =>
        _values.Select(pair => new KeyValuePair<string, object>(pair.Key, Plain(pair.Value))).ToArray();

    /// <summary>Opens the store in dataDir, creating the dir, and holds the dir's lock until disposed.</summary>
    /// <param name="log">Receives one line for each thing worth telling a player or support.</param>
    public static PreferenceStore Open(string dataDir, Action<string> log) => Open(dataDir, log, DiskStoreFiles.Instance);

    internal static PreferenceStore Open(string dataDir, Action<string> log, IStoreFiles files, long compactAfterLogBytes = DefaultCompactAfterLogBytes)
    {
        string fullDir;
        try
        {
            fullDir = Path.GetFullPath(dataDir);
            Directory.CreateDirectory(fullDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StoreException($"Cannot create data dir {dataDir}: {e.Message}", e);
        }

        // A FIFO would block the open and a directory would fail every save: refused before anything is touched.
        foreach (string name in (string[])[DataDirLock.FileName, FileName, LogFileName, BackupFileName, FileName + ".tmp", BackupFileName + ".tmp"])
        {
            string path = Path.Combine(fullDir, name);
            if (files.SpecialKind(path) is { } kind)
            {
                throw new StoreException($"Cannot use data dir {dataDir}: {path} is {kind}, not a regular file");
            }
        }

        // A store the game may not read would otherwise start empty and save over the player's file; found
        // before the lock, so that not even the lock file is left behind.
        foreach (string name in (string[])[FileName, LogFileName])
        {
            string path = Path.Combine(fullDir, name);
            try
            {
                if (files.Exists(path))
                {
                    files.CheckReadable(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StoreException($"Cannot read preferences file {path}: {e.Message.TrimEnd('.')}; nothing was changed", e);
            }
        }

        var dirLock = DataDirLock.Acquire(fullDir);
        try
        {
            return new PreferenceStore(fullDir, log, files, dirLock, compactAfterLogBytes);
        }
        catch
        {
            dirLock.Dispose();
            throw;
        }
    }

    /// <summary>The integer at key; fallback when the key is missing or holds a string.</summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out object? value) && value is int number ? number : fallback;

    /// <summary>The string at key; fallback when the key is missing or holds an integer.</summary>
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out object? value) switch
    {
        true when value is string text => text,
        true when value is EncodedText encoded => encoded.Text,
        _ => fallback,
    };

    /// <summary>The int or string at key; null when the key is missing.</summary>
    public object? GetValue(string key) => _values.TryGetValue(key, out object? value) ? Plain(value) : null;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>
    /// Sets the string whose UTF-8 form is <paramref name="utf8"/>. A value saved often (a record's text) is kept
    /// in this form: compared, kept and written without a string, in the same bytes as the string would be.
    /// </summary>
    public void SetString(string key, ReadOnlySpan<byte> utf8)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Utf8.IsValid(utf8))
        {
            throw new ArgumentException($"The value for \"{key}\" is not valid UTF-8.", nameof(utf8));
        }

        if (_values.TryGetValue(key, out object? old) && old is EncodedText held)
        {
            if (!held.Utf8.SequenceEqual(utf8))
            {
                held.Set(utf8);
                MarkChanged(key);
            }
        }
        else
        {
            var encoded = new EncodedText(utf8);
            bool same = old is string text && encoded.Text == text;
            _values[key] = encoded;
            if (!same)
            {
                MarkChanged(key);
            }
        }

        Written?.Invoke(key);
    }

    public void DeleteKey(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_values.Remove(key))
        {
            MarkChanged(key);
        }
    }

    /// <summary>
    /// Makes every change since the last flush durable at once. Never throws for a disk that says no:
    /// the saved files stay as they were, the first failure is logged, and the next flush tries again.
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_changedKeys.Count > 0 || _compactPending || _logLength > _compactAfterLogBytes)
        {
            Save(compact: _compactPending);
        }
    }

    /// <summary>Saves what is pending (without throwing), folds the log into prefs.json and releases the data dir.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (_changedKeys.Count > 0 || _compactPending || _logLength > 0)
        {
            Save(compact: true);
        }

        CloseLog();
        _disposed = true;
        _lock.Dispose();
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_values.TryGetValue(key, out object? old) || !Plain(old).Equals(value))
        {
            _values[key] = value;
            MarkChanged(key);
        }

        Written?.Invoke(key);
    }

    /// <summary>A stored value as callers see it: an int or a string.</summary>
    private static object Plain(object value) => value is EncodedText encoded ? encoded.Text : value;

    private void MarkChanged(string key)
    {
        if (!_changedKeys.Contains(key))
        {
            _changedKeys.Add(key);
        }
    }

    private void Save(bool compact)
    {
        bool appended = false;
        try
        {
            if (_changedKeys.Count > 0)
            {
                AppendRecord();
                appended = true;
            }

            if (compact || _logLength > _compactAfterLogBytes)
            {
                Compact();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save opens the log afresh: a handle that failed once is not trusted again.
            CloseLog();
            TryDelete(_tempPath);
            if (!_saveFailing)
            {
                _saveFailing = true;
                _report($"Could not save preferences in {DataDir}: {e.Message} Keeping what was saved before; will retry at the next save.");
            }

            // A compaction that fails after the append leaves the record in the log, where it counts.
            if (appended)
            {
                Flushed?.Invoke();
            }

            return;
        }

        if (_saveFailing)
        {
            _saveFailing = false;
            _report($"Saving preferences in {DataDir} works again.");
        }

        if (appended)
        {
            Flushed?.Invoke();
        }
    }

    private void AppendRecord()
    {
        _buffer.ResetWrittenCount();
        PreferenceLog.WriteRecord(_buffer, _values, _changedKeys);

        // At _logLength, not at the file's end: this overwrites what a failed write may have left.
        (_log ??= _files.OpenLog(_logPath)).WriteDurably(_logLength, _buffer.WrittenSpan);
        _logLength += _buffer.WrittenCount;
        _changedKeys.Clear();
    }

    /// <summary>
    /// Writes the snapshot, then empties the log. Only called with no change pending, so the snapshot
    /// already holds every record: a crash between the two steps replays records that change nothing.
    /// </summary>
    private void Compact()
    {
        _buffer.ResetWrittenCount();
        PreferenceJson.Write(_buffer, _values);
        ReplaceDurably(_path, _tempPath, _buffer.WrittenSpan);

        // A damaged log is kept aside only now that the snapshot holds its good records.
        string? aside = null;
        if (_logDamage is not null)
        {
            CloseLog();
            aside = SetAside(_logPath);
        }

        bool created = _log is null && !_files.Exists(_logPath);
        (_log ??= _files.OpenLog(_logPath)).EmptyDurably();
        _logLength = 0;
        if (created)
        {
            _files.SyncDirectory(DataDir);
        }

        _compactPending = false;
        if (aside is not null)
        {
            _report($"Preferences log {_logPath} is damaged ({_logDamage}); {aside}; the values saved before the damage are kept.");
            _logDamage = null;
        }
    }

    private void Load()
    {
        // A temp file is what a rename cut short leaves behind; the saved files never depend on it.
        TryDelete(_tempPath);
        TryDelete(_backupTempPath);

        var unread = new List<string>();
        if (!TryReadSnapshot(out SortedList<string, object>? snapshot, out string damage, unread))
        {
            RestoreAfterDamage(damage);
            _compactPending = true;
            Save(compact: true);
            RefreshBackup();
            return;
        }

        foreach ((string key, object value) in snapshot ?? [])
        {
            _values[key] = value;
        }

        if (unread.Count > 0)
        {
            // The file is rewritten without them below; its bytes as they were are kept for the player.
            _report($"Preferences file {_path}: {string.Join(", ", unread)} is neither a 32-bit integer nor a string, left out; "
                + $"{CopyAside(_path)}; every other value is kept.");
            _compactPending = true;
        }

        byte[]? log = ReadLog();
        if (log is not null)
        {
            _logLength = PreferenceLog.Replay(log, _values, out _logDamage);
        }

        // Anything but a good snapshot with an empty log (nothing, or only the zeros ahead of its records) goes
        // into a fresh snapshot at once.
        if (_compactPending || snapshot is null || log is null || log.AsSpan().ContainsAnyExcept((byte)0))
        {
            _compactPending = true;
            Save(compact: true);
        }

        RefreshBackup();
    }

    /// <summary>False when prefs.json is damaged; true with null values when there is none yet.</summary>
    private bool TryReadSnapshot(out SortedList<string, object>? values, out string damage, List<string> unread)
    {
        values = null;
        try
        {
            byte[]? bytes = _files.ReadAllBytesOrNull(_path);
            if (bytes is null)
            {
                // Once a backup exists prefs.json is only ever replaced, never removed, except by a repair that
                // a crash cut short after setting the damaged file aside: the backup is the state to go on from.
                damage = _files.Exists(_backupPath) ? "missing, though its backup exists" : "";
                return damage.Length == 0;
            }

            if (PreferenceJson.TryRead(bytes, out SortedList<string, object> read, out damage, unread))
            {
                values = read;
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damage: the bytes may be fine, and setting the file aside would lose the player's values.
            throw new StoreException($"Cannot read preferences file {_path}: {e.Message.TrimEnd('.')}; nothing was changed", e);
        }

        return false;
    }

    private byte[]? ReadLog()
    {
        try
        {
            return _files.ReadAllBytesOrNull(_logPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"Cannot read preferences log {_logPath}: {e.Message.TrimEnd('.')}; nothing was changed", e);
        }
    }

    /// <summary>prefs.json is damaged: keep it (and the log that built on it) aside, start from the backup or empty.</summary>
    private void RestoreAfterDamage(string reason)
    {
        // The log goes first: a crash between the two renames then leaves a damaged prefs.json and no log,
        // which the next start repairs the same way, never the log alone on an empty store.
        string? logNote = null;
        byte[]? log = ReadLog();
        if (log is { Length: > 0 })
        {
            logNote = $"; its log {_logPath}: {SetAside(_logPath)}";
        }

        string line = $"Preferences file {_path} is damaged ({reason})"
            + (_files.Exists(_path) ? $"; {SetAside(_path)}" : "") + logNote;

        SortedList<string, object>? restored = ReadBackup(out string backupNote);
        if (restored is null)
        {
            _report($"{line}; {backupNote}; starting from empty preferences.");
            return;
        }

        foreach ((string key, object value) in restored)
        {
            _values[key] = value;
        }

        _report($"{line}; restored the values from the backup {_backupPath}.");
    }

    /// <summary>The backup's values, or null with a note when there is no usable backup.</summary>
    private SortedList<string, object>? ReadBackup(out string note)
    {
        try
        {
            byte[]? bytes = _files.ReadAllBytesOrNull(_backupPath);
            if (bytes is null)
            {
                note = "there is no backup";
                return null;
            }

            if (PreferenceJson.TryRead(bytes, out SortedList<string, object> values, out string reason))
            {
                note = "";
                return values;
            }

            note = $"the backup {_backupPath} is damaged too ({reason}); {SetAside(_backupPath)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            note = $"the backup {_backupPath} cannot be read ({e.Message})";
        }

        return null;
    }

    /// <summary>Copies prefs.json as it is now to prefs.bak: one good copy per session, at no cost per flush.</summary>
    private void RefreshBackup()
    {
        try
        {
            byte[]? good = _files.ReadAllBytesOrNull(_path);
            if (good is null || !PreferenceJson.TryRead(good, out _, out _))
            {
                return;
            }

            byte[]? backup = _files.ReadAllBytesOrNull(_backupPath);
            if (backup is null || !backup.AsSpan().SequenceEqual(good))
            {
                ReplaceDurably(_backupPath, _backupTempPath, good);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(_backupTempPath);
            _report($"Could not refresh the preferences backup {_backupPath}: {e.Message}");
        }
    }

    /// <summary>Renames a damaged file out of the way; its bytes are never deleted.</summary>
    private string SetAside(string path)
    {
        string aside = AsidePath(path);
        try
        {
            _files.Move(path, aside, overwrite: false);
            return $"kept it as {aside}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not set it aside ({e.Message})";
        }
    }

    /// <summary>Copies a file whose values were read in part, before it is rewritten without the rest.</summary>
    private string CopyAside(string path)
    {
        string aside = AsidePath(path);
        try
        {
            byte[] bytes = _files.ReadAllBytesOrNull(path) ?? [];
            _files.WriteDurably(aside, 0, bytes);
            _files.SyncDirectory(DataDir);
            return $"the file as it was is kept as {aside}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not keep a copy of the file ({e.Message})";
        }
    }

    private string AsidePath(string path)
    {
        // Named by the real date, not the game's clock: the copy is for a person looking at the data folder.
        string stamp = WallClock.System().UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string stem = Path.Combine(DataDir, $"{Path.GetFileNameWithoutExtension(path)}.corrupt-{stamp}");
        string extension = Path.GetExtension(path);
        string aside = stem + extension;
        for (int n = 2; _files.Exists(aside); n++)
        {
            aside = $"{stem}-{n}{extension}";
        }

        return aside;
    }

    /// <summary>Write a temp file, fsync it, rename it over the target, fsync the dir: old or new, never torn.</summary>
    private void ReplaceDurably(string path, string tempPath, ReadOnlySpan<byte> bytes)
    {
        _files.WriteDurably(tempPath, 0, bytes);
        _files.Move(tempPath, path, overwrite: true);
        _files.SyncDirectory(DataDir);
    }

    private void CloseLog()
    {
        _log?.Dispose();
        _log = null;
    }

    private void TryDelete(string path)
    {
        try
        {
            if (_files.Exists(path))
            {
                _files.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a leftover temp file; the next write replaces it anyway.
        }
    }
}
