using Bellwisp.Engine.Storage;

namespace Bellwisp.Engine.Files;

/// <summary>
/// Replaces a file in one step: a temporary file in the same folder, flushed to the disk, renamed over the file,
/// and the folder's entry made durable. A reader or a crash sees the old content or the new, never half.
/// </summary>
public static class DurableFile
{
    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>, creating its folder when missing.</summary>
    /// <exception cref="IOException">The folder or the file cannot be written; the file is then as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written; the file is then as it was.</exception>
    public static void ReplaceAll(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        RegularFile.RequireRegularOrMissing(full);
        // A unique name per write, so two writers never share a temporary file.
        string temp = Path.Combine(directory, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        DiskStoreFiles.Instance.SyncDirectory(directory);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next write uses another name.
        }
    }
}
