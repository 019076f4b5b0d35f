using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Bellwisp.Engine.Storage;

/// <summary>
/// The key-value preference store: integer and string values, saved as one readable JSON file.
/// </summary>
/// <remarks>
/// Each flush writes the whole file to a temp file, fsyncs it, renames it over the old one and fsyncs
/// the directory, so a crash leaves the old file or the new one.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    internal const string FileName = "prefs.json";
    internal const string BackupFileName = "prefs.bak";

    private readonly IStoreFiles _files;
    private readonly Action<string> _log;
    private readonly DataDirLock _lock;
    private readonly SortedList<string, object> _values;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _writer;
    private readonly string _path;
    private readonly string _tempPath;
    private readonly string _backupPath;
    private readonly string _backupTempPath;
    private bool _dirty;
    private bool _flushFailing;
    private bool _disposed;

    private PreferenceStore(string dataDir, Action<string> log, IStoreFiles files, DataDirLock dirLock)
    {
        DataDir = dataDir;
        _log = log;
        _files = files;
        _lock = dirLock;
        _path = Path.Combine(dataDir, FileName);
        _tempPath = _path + ".tmp";
        _backupPath = Path.Combine(dataDir, BackupFileName);
        _backupTempPath = _backupPath + ".tmp";
        _writer = new Utf8JsonWriter(_buffer, PreferenceJson.WriterOptions);
        _values = Load();

        // Values restored from the backup get a good main file at once, not at the game's next save.
        if (_dirty)
        {
            Flush();
        }
    }

    /// <summary>Raised on every Set, also of an equal value, with the key and the int or string value.</summary>
    public event Action<string, object>? Written;

    /// <summary>The full path of the data dir this store owns.</summary>
    public string DataDir { get; }

    /// <summary>The current values (int or string) in ordinal key order.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries =>
        _values.Select(pair => new KeyValuePair<string, object>(pair.Key, pair.Value)).ToArray();

    /// <summary>Opens the store in dataDir, creating the dir, and holds the dir's lock until disposed.</summary>
    /// <param name="log">Receives one line for each thing worth telling a player or support.</param>
    public static PreferenceStore Open(string dataDir, Action<string> log) => Open(dataDir, log, DiskStoreFiles.Instance);

    internal static PreferenceStore Open(string dataDir, Action<string> log, IStoreFiles files)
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

        var dirLock = DataDirLock.Acquire(fullDir);
        try
        {
            return new PreferenceStore(fullDir, log, files, dirLock);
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
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out object? value) && value is string text ? text : fallback;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _dirty |= _values.Remove(key);
    }

    /// <summary>
    /// Makes every change since the last flush durable at once. Never throws for a disk that says no:
    /// the old file stays, the first failure is logged, and the next flush tries again.
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_dirty)
        {
            return;
        }

        _buffer.ResetWrittenCount();
        _writer.Reset();
        PreferenceJson.Write(_writer, _values);
        try
        {
            ReplaceDurably(_path, _tempPath, _buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(_tempPath);
            if (!_flushFailing)
            {
                _flushFailing = true;
                _log($"Could not save preferences to {_path}: {e.Message} Keeping the previous file; will retry at the next save.");
            }

            return;
        }

        _dirty = false;
        if (_flushFailing)
        {
            _flushFailing = false;
            _log($"Saving preferences to {_path} works again.");
        }
    }

    /// <summary>Flushes what is pending (without throwing) and releases the data dir.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Flush();
        _disposed = true;
        _writer.Dispose();
        _lock.Dispose();
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_values.TryGetValue(key, out object? old) || !old.Equals(value))
        {
            _values[key] = value;
            _dirty = true;
        }

        Written?.Invoke(key, value);
    }

    private SortedList<string, object> Load()
    {
        // A temp file is what a flush cut short leaves behind; the real file never depends on it.
        TryDelete(_tempPath);
        TryDelete(_backupTempPath);

        string reason;
        try
        {
            byte[]? bytes = _files.ReadAllBytesOrNull(_path);
            if (bytes is null)
            {
                return new SortedList<string, object>(StringComparer.Ordinal);
            }

            if (PreferenceJson.TryRead(bytes, out SortedList<string, object> values, out reason))
            {
                RefreshBackup(bytes);
                return values;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }

        string damaged = $"Preferences file {_path} is damaged ({reason}); {SetAside(_path)}";
        SortedList<string, object>? restored = ReadBackup(out string backupNote);
        if (restored is null)
        {
            _log($"{damaged}; {backupNote}; starting from empty preferences.");
            return new SortedList<string, object>(StringComparer.Ordinal);
        }

        _log($"{damaged}; restored the values from the backup {_backupPath}.");
        _dirty = true;
        return restored;
    }

    /// <summary>Called after a damaged main file; null when there is no usable backup.</summary>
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

    /// <summary>Keeps one good copy from the start of this session, at no cost per flush.</summary>
    private void RefreshBackup(byte[] good)
    {
        try
        {
            byte[]? backup = _files.ReadAllBytesOrNull(_backupPath);
            if (backup is null || !backup.AsSpan().SequenceEqual(good))
            {
                ReplaceDurably(_backupPath, _backupTempPath, good);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(_backupTempPath);
            _log($"Could not refresh the preferences backup {_backupPath}: {e.Message}");
        }
    }

    /// <summary>Renames a damaged file out of the way; its bytes are never deleted.</summary>
    private string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string stem = Path.Combine(DataDir, $"{Path.GetFileNameWithoutExtension(path)}.corrupt-{stamp}");
        string extension = Path.GetExtension(path);
        string aside = stem + extension;
        for (int n = 2; _files.Exists(aside); n++)
        {
            aside = $"{stem}-{n}{extension}";
        }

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

    /// <summary>Write a temp file, fsync it, rename it over the target, fsync the dir: old or new, never torn.</summary>
    private void ReplaceDurably(string path, string tempPath, ReadOnlySpan<byte> bytes)
    {
        _files.WriteDurably(tempPath, bytes);
        _files.Move(tempPath, path, overwrite: true);
        _files.SyncDirectory(DataDir);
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
