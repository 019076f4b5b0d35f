/*
 * Passes file operations on to the real disk, but throws at one chosen step while Failing is set.
 * Writes by path are checked in WriteDurably, writes to the open log come back through FailWrite,
 * and renames and directory syncs go through ThrowIfFailingAt. Reads, existence checks and
 * deletions are passed straight on.
 */
using Bellwisp.Engine.Storage;

namespace Bellwisp.Engine.Tests.Storage;

/// <summary>The real file layer, except that a chosen step throws while <see cref="Failing"/> is set.</summary>
public sealed class FailingStoreFiles(FailingStoreFiles.Step failAt, Func<Exception> error) : IStoreFiles
{
    public enum Step
    {
        /// <summary>Half of the bytes reach the file, as on a disk that fills up mid-write.</summary>
        Write,
        /// <summary>
        /// Throws before the rename, so source and destination stay as they were.
        /// </summary>
        Move,
        SyncDirectory,
    }

    /// <summary>
    /// Looked up at each operation, so a change also reaches a log that is already open.
    /// </summary>
    public bool Failing { get; set; }

    public byte[]? ReadAllBytesOrNull(string path) => DiskStoreFiles.Instance.ReadAllBytesOrNull(path);

    public void WriteDurably(string path, long offset, ReadOnlySpan<byte> bytes)
    {
        if (Failing && failAt == Step.Write)
        {
            // The division rounds down: of 17 bytes 8 are written, of a single byte none.
            DiskStoreFiles.Instance.WriteDurably(path, offset, bytes[..(bytes.Length / 2)]);
            throw error();
        }

        DiskStoreFiles.Instance.WriteDurably(path, offset, bytes);
    }

    IStoreFile IStoreFiles.OpenLog(string path) => new FailingStoreFile(this, DiskStoreFiles.Instance.OpenLog(path));

    /// <summary>Fails as <see cref="WriteDurably"/> does while failing at <see cref="Step.Write"/>.</summary>
    internal void FailWrite(ReadOnlySpan<byte> bytes, Action<ReadOnlySpan<byte>> write)
    {
        if (Failing && failAt == Step.Write)
        {
            // The callback runs even for an empty span, which is how EmptyDurably empties the file
            // before the throw.
            write(bytes[..(bytes.Length / 2)]);
            throw error();
        }

        write(bytes);
    }

    public void Move(string source, string destination, bool overwrite)
    {
        ThrowIfFailingAt(Step.Move);
        DiskStoreFiles.Instance.Move(source, destination, overwrite);
    }

    public void SyncDirectory(string directory)
    {
        ThrowIfFailingAt(Step.SyncDirectory);
        DiskStoreFiles.Instance.SyncDirectory(directory);
    }

    public bool Exists(string path) => DiskStoreFiles.Instance.Exists(path);

    public void Delete(string path) => DiskStoreFiles.Instance.Delete(path);

    public string? SpecialKind(string path) => DiskStoreFiles.Instance.SpecialKind(path);

    public void CheckReadable(string path) => DiskStoreFiles.Instance.CheckReadable(path);

    private void ThrowIfFailingAt(Step step)
    {
        if (Failing && failAt == step)
        {
            throw error();
        }
    }
}
