using System.Runtime;

namespace Bellwisp.Desktop;

/// <summary>
/// Records which methods a windowed start compiles, so that the next start has the runtime compile them ahead
/// of use on spare cores (multi-core JIT) while the window opens. The profile is only a cache: a missing,
/// stale or unwritable one just means compiling on demand, as without it.
/// </summary>
internal static class StartUpProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start()
    {
        try
        {
            string dir = Folder();
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No cache: start-up compiles as it goes.
        }
    }

    /// <summary>$XDG_CACHE_HOME/bellwisp, else ~/.cache/bellwisp on Linux; the local app data folder's Bellwisp/Cache elsewhere.</summary>
    public static string Folder()
    {
        if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(xdg, DataDirs.FolderName);
            }
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".cache", DataDirs.FolderName);
        }
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(local, "Bellwisp", "Cache");
    }
}
