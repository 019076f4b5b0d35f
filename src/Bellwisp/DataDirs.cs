namespace Bellwisp;

/// <summary>Where the preference store lives when --data-dir does not say.</summary>
public static class DataDirs
{
    public const string FolderName = "bellwisp";

    /// <summary>$XDG_DATA_HOME/bellwisp, else ~/.local/share/bellwisp on Linux; the local app data folder elsewhere.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsLinux())
        {
            // The XDG base-directory rules ignore a relative XDG_DATA_HOME.
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(xdg, FolderName);
            }
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", FolderName);
        }
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(local, "Bellwisp");
    }
}
