using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Bellwisp.Engine.Storage;

/// <summary>
/// The log on disk, written in place over zeros that were written and synced ahead of need: a record then changes
/// no size and no extent, so its sync (fdatasync) waits for the record's block and no journal commit.
/// </summary>
/// <remarks>
/// The zeros are written, not reserved with fallocate: ext4 keeps reserved blocks as unwritten extents, and the
/// first write into one converts it, a metadata change the sync would have to commit. The file grows by
/// <see cref="GrowthBytes"/> of zeros at a time, a rare step synced in full. Emptying cuts the file to nothing in
/// one step: zeroing the records in place could be cut short, leaving old records that a replay would apply over
/// the newer snapshot.
/// </remarks>
internal sealed partial class DiskStoreLog : IStoreFile
{
    /// <summary>A little more than the store lets its log reach (64 KB and one record): a log grows once between two folds.</summary>
    internal const int GrowthBytes = 80 * 1024;

    private const int Eintr = 4;

    private static readonly byte[] Zeros = new byte[GrowthBytes];

    private readonly SafeFileHandle _handle;

    /// <summary>The file's length; -1 after a write or cut that did not get through, so that the next one asks.</summary>
    private long _length;

    /// <summary>Where bytes that may not be zero end: from here to the file's end it holds zeros.</summary>
    private long _dirtyEnd;

    public DiskStoreLog(string path)
    {
        _handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write);
        _length = RandomAccess.GetLength(_handle);
        _dirtyEnd = _length;
    }

    public void WriteDurably(long offset, ReadOnlySpan<byte> bytes)
    {
        // Unknown until this write is through: a write that fails part-way may leave bytes anywhere up to the end.
        long length = _length >= 0 ? _length : RandomAccess.GetLength(_handle);
        long dirtyEnd = _length >= 0 ? _dirtyEnd : length;
        _length = -1;
        long end = offset + bytes.Length;
        RandomAccess.Write(_handle, bytes, offset);
        if (end > length)
        {
            long grown = (end + GrowthBytes - 1) / GrowthBytes * GrowthBytes;
            WriteZeros(end, grown);
            RandomAccess.FlushToDisk(_handle);
            length = grown;
        }
        else
        {
            // What a failed write left past this record reads as zeros again, as the file's end.
            WriteZeros(end, dirtyEnd);
            SyncData();
        }

        _length = length;
        _dirtyEnd = end;
    }

    public void EmptyDurably()
    {
        long length = _length;
        _length = -1;
        if (length != 0)
        {
            RandomAccess.SetLength(_handle, 0);
        }

        RandomAccess.FlushToDisk(_handle);
        _length = 0;
        _dirtyEnd = 0;
    }

    public void Dispose() => _handle.Dispose();

    private void WriteZeros(long from, long to)
    {
        for (long at = from; at < to; at += Zeros.Length)
        {
            RandomAccess.Write(_handle, Zeros.AsSpan(0, (int)Math.Min(Zeros.Length, to - at)), at);
        }
    }

    /// <summary>The data and what reading it back needs (the size), not the times: fdatasync on Linux.</summary>
    private void SyncData()
    {
        // Elsewhere .NET's own flush is kept as it was (on macOS it is the drive's full flush).
        if (!OperatingSystem.IsLinux())
        {
            RandomAccess.FlushToDisk(_handle);
            return;
        }

        while (Fdatasync(_handle) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != Eintr)
            {
                throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static partial int Fdatasync(SafeFileHandle fd);
}
