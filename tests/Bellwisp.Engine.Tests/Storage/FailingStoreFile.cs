using Bellwisp.Engine.Storage;

namespace Bellwisp.Engine.Tests.Storage;

/// <summary>The store's open log on the real disk, failing whenever its <see cref="FailingStoreFiles"/> fails writes.</summary>
internal sealed class FailingStoreFile(FailingStoreFiles files, IStoreFile file) : IStoreFile
{
    public void WriteDurably(long offset, ReadOnlySpan<byte> bytes) => files.FailWrite(bytes, part => file.WriteDurably(offset, part));

    public void Dispose() => file.Dispose();
}
