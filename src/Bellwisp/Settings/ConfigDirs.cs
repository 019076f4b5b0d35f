namespace Bellwisp.Settings;

/// <summary>Where the settings file lives when --config does not say.</summary>
public static class ConfigDirs
{
    public const string FileName = "settings.json";

    /// <summary>$XDG_CONFIG_HOME/bellwisp/settings.json, else ~/.config/bellwisp/settings.json on Linux; the roaming app data folder elsewhere.</summary>
    public static string DefaultSettingsFile() => DefaultSettingsFile(Environment.GetEnvironmentVariable);

    /// <param name="environment">Reads an environment variable (tests pass their own).</param>
    public static string DefaultSettingsFile(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (OperatingSystem.IsLinux())
        {
            // The XDG base-directory rules ignore a relative XDG_CONFIG_HOME.
            string? xdg = environment("XDG_CONFIG_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(xdg, DataDirs.FolderName, FileName);
            }
            string home = environment("HOME") is { Length: > 0 } fromEnvironment && Path.IsPathRooted(fromEnvironment)
                ? fromEnvironment
                : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".config", DataDirs.FolderName, FileName);
        }
        string roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(roaming, "Bellwisp", FileName);
    }
}
