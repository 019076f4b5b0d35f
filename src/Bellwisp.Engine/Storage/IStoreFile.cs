namespace Bellwisp.Engine.Storage;

/// <summary>A file the store keeps open to write many times: its log, so that a flush costs a write and an fsync.</summary>
internal interface IStoreFile : IDisposable
{
    /// <summary>As <see cref="IStoreFiles.WriteDurably"/>, on the open file.</summary>
    void WriteDurably(long offset, ReadOnlySpan<byte> bytes);
}
