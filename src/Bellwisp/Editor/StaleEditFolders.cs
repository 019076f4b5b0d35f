using Bellwisp.Engine.Storage;

namespace Bellwisp.Editor;

/// <summary>
/// What an edit session killed hard leaves in the temp folder: its own data dir and the folders of its bot checks.
/// The next edit session removes them at its start, carefully: only folders (not links) of those names, none that a
/// living process holds (each is held by the lock of a file inside while in use), and none written to lately, which
/// covers the moment between making a folder and locking it.
/// </summary>
internal static class StaleEditFolders
{
    /// <summary>A folder written to this recently is left alone, locked or not.</summary>
    public static readonly TimeSpan MinAge = TimeSpan.FromMinutes(10);

    private static readonly string[] Prefixes = [EditFiles.DataDirPrefix, ChildBotRun.FolderPrefix];

    /// <summary>Removes the stale folders beside <paramref name="ownDataDir"/>, a session's data dir just made, whose
    /// time of writing is the file system's own now; returns how many went.</summary>
    public static int RemoveBeside(string ownDataDir)
    {
        string own = Path.GetFullPath(ownDataDir);
        string? tempDir = Path.GetDirectoryName(own);
        if (tempDir is null)
        {
            return 0;
        }
        DateTime now;
        try
        {
            now = Directory.GetLastWriteTimeUtc(own);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        return Remove(tempDir, own, now);
    }

    /// <summary>Removes the stale folders directly in <paramref name="tempDir"/>, all but <paramref name="keep"/>, as
    /// their ages stand at <paramref name="nowUtc"/>; returns how many went.</summary>
    public static int Remove(string tempDir, string keep, DateTime nowUtc)
    {
        int removed = 0;
        foreach (string prefix in Prefixes)
        {
            string[] found;
            try
            {
                found = Directory.GetDirectories(tempDir, prefix + "*", SearchOption.TopDirectoryOnly);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return removed;
            }
            foreach (string path in found)
            {
                if (!string.Equals(Path.GetFullPath(path), keep, StringComparison.Ordinal))
                {
                    removed += TryRemove(path, nowUtc) ? 1 : 0;
                }
            }
        }
        return removed;
    }

    private static bool TryRemove(string path, DateTime nowUtc)
    {
        try
        {
            var folder = new DirectoryInfo(path);
            if (folder.LinkTarget is not null || nowUtc - folder.LastWriteTimeUtc < MinAge)
            {
                return false;
            }
            // Free only when no living process holds it; the lock goes before the folder, which Windows needs.
            DataDirLock.Acquire(path).Dispose();
            Directory.Delete(path, recursive: true);
            return true;
        }
        catch (Exception e) when (e is StoreException or IOException or UnauthorizedAccessException)
        {
            return false; // in use, another user's, or gone meanwhile
        }
    }
}
