namespace Bellwisp.Engine.Storage;

/// <summary>The store's log, kept open to write many times, so that a flush costs a write and a sync.</summary>
internal interface IStoreFile : IDisposable
{
    /// <summary>
    /// Writes the bytes at offset and waits until they are on the disk. The file then reads as ending after
    /// them: what follows is nothing or zeros.
    /// </summary>
    void WriteDurably(long offset, ReadOnlySpan<byte> bytes);

    /// <summary>Cuts the file to nothing in one step (a crash leaves it whole or empty) and waits until that is on the disk.</summary>
    void EmptyDurably();
}
