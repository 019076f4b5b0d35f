using System.Runtime.InteropServices;
using Bellwisp.Engine.Files;

namespace Bellwisp.Engine.Storage;

/// <summary>The real file layer: plain files, fsync, rename.</summary>
internal sealed partial class DiskStoreFiles : IStoreFiles
{
    public static readonly DiskStoreFiles Instance = new();

    /// <summary>The most a file of the store may hold: its values are a few kilobytes, the log is folded past 64 KB.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    public byte[]? ReadAllBytesOrNull(string path) => RegularFile.ReadAllBytesOrNull(path, MaxFileBytes);

    public void WriteDurably(string path, long offset, ReadOnlySpan<byte> bytes)
    {
        using var handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write);
        long length = RandomAccess.GetLength(handle);
        RandomAccess.Write(handle, bytes, offset);
        long end = offset + bytes.Length;
        if (length > end)
        {
            RandomAccess.SetLength(handle, end);
        }

        RandomAccess.FlushToDisk(handle);
    }

    public IStoreFile OpenLog(string path) => new DiskStoreLog(path);

    public void Move(string source, string destination, bool overwrite) => File.Move(source, destination, overwrite);

    public void SyncDirectory(string directory)
    {
        // .NET cannot open a directory as a file, so the rename's durability needs open + fsync on the
        // directory itself. Windows has no equivalent and flushes the entry with the file's metadata.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        int fd = Open(directory, 0);
        if (fd < 0)
        {
            throw new IOException($"Cannot open directory {directory} to sync it (errno {Marshal.GetLastPInvokeError()}).");
        }

        try
        {
            if (Fsync(fd) != 0)
            {
                throw new IOException($"Cannot sync directory {directory} (errno {Marshal.GetLastPInvokeError()}).");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    public bool Exists(string path) => File.Exists(path);

    public string? SpecialKind(string path) => RegularFile.SpecialKind(path);

    public void CheckReadable(string path) => File.OpenHandle(path, FileMode.Open, FileAccess.Read).Dispose();

    public void Delete(string path) => File.Delete(path);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
