namespace Bellwisp.Engine.Storage;

/// <summary>The few file operations the store needs; tests swap in a layer that fails.</summary>
internal interface IStoreFiles
{
    /// <summary>The whole file, or null when it does not exist.</summary>
    byte[]? ReadAllBytesOrNull(string path);

    /// <summary>
    /// Writes the bytes at offset, cuts the file off after them and waits until they are on the disk.
    /// Creates the file when it is missing. Offset 0 replaces the whole content.
    /// </summary>
    void WriteDurably(string path, long offset, ReadOnlySpan<byte> bytes);

    /// <summary>Opens the log (creating it when missing) to write with <see cref="IStoreFile.WriteDurably"/> until disposed.</summary>
    IStoreFile OpenLog(string path);

    /// <summary>Renames in one step; with overwrite, an existing destination is replaced atomically.</summary>
    void Move(string source, string destination, bool overwrite);

    /// <summary>Makes the directory's entries (renames, new files) durable.</summary>
    void SyncDirectory(string directory);

    bool Exists(string path);

    /// <summary>Throws when the file may not be opened for reading.</summary>
    void CheckReadable(string path);

    /// <summary>What the path is when it exists and is not a regular file ("a directory", "a FIFO", ...); null otherwise.</summary>
    string? SpecialKind(string path);

    void Delete(string path);
}
