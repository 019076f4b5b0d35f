using Microsoft.Win32.SafeHandles;

namespace Bellwisp.Engine.Storage;

/// <summary>An open file on disk that knows its own length, so a write needs no system call to ask for it.</summary>
internal sealed class DiskStoreFile : IStoreFile
{
    private readonly SafeFileHandle _handle;
    private long _length;

    public DiskStoreFile(string path)
    {
        _handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write);
        _length = RandomAccess.GetLength(_handle);
    }

    public void WriteDurably(long offset, ReadOnlySpan<byte> bytes)
    {
        // Unknown until this write is through: a write that fails part-way leaves any length behind.
        long known = _length;
        _length = -1;
        RandomAccess.Write(_handle, bytes, offset);
        long end = offset + bytes.Length;
        if (known < 0 ? RandomAccess.GetLength(_handle) != end : known > end)
        {
            RandomAccess.SetLength(_handle, end);
        }

        RandomAccess.FlushToDisk(_handle);
        _length = end;
    }

    public void Dispose() => _handle.Dispose();
}
