using Bellwisp.Engine.Storage;

namespace Bellwisp.Engine.Tests.Storage;

/// <summary>The store's open log on the real disk, failing whenever its <see cref="FailingStoreFiles"/> fails writes.</summary>
internal sealed class FailingStoreFile(FailingStoreFiles files, IStoreFile file) : IStoreFile
{
    public void WriteDurably(long offset, ReadOnlySpan<byte> bytes) => files.FailWrite(bytes, part => file.WriteDurably(offset, part));

    /// <summary>Empties the file and then fails, as a write of nothing would.</summary>
    public void EmptyDurably() => files.FailWrite([], _ => file.EmptyDurably());

    public void Dispose() => file.Dispose();
}
