namespace Bellwisp.Engine.Storage;

/// <summary>
/// Keeps a second game off a data dir while this one runs. It is an OS lock on a file (flock on Unix),
/// so the OS lets go of it when the process dies, even by SIGKILL: no stale lock to clean up.
/// </summary>
public sealed class DataDirLock : IDisposable
{
    internal const string FileName = "instance.lock";

    private readonly FileStream _stream;

    private DataDirLock(FileStream stream)
    {
        _stream = stream;
    }

    /// <summary>Locks an existing data dir; throws <see cref="StoreException"/> when another process holds it.</summary>
    public static DataDirLock Acquire(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            // Read access is enough for the lock and still works in a dir that has become read-only.
            return new DataDirLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new StoreException($"Another Bellwisp is already running with data dir {dataDir}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"Cannot lock data dir {dataDir}: {e.Message}", e);
        }
    }

    public void Dispose() => _stream.Dispose();

    // .NET reports a held lock as EWOULDBLOCK on Unix (11 on Linux, 35 on macOS) and as a sharing or
    // lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);
}
