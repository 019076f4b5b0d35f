using Bellwisp.Game.Services.Settings;

namespace Bellwisp.Settings;

/// <summary>The settings of a run: the built-in defaults, then the settings file, then the command line.</summary>
public static class SettingsLoader
{
    /// <summary>Reads --config FILE, or the default settings file when there is one, and applies the command line over it.</summary>
    /// <param name="defaultFile">The file read without --config; it need not exist.</param>
    /// <exception cref="SettingsException">The file cannot be read or holds a bad setting.</exception>
    public static AppSettings Load(HostOptions options, string defaultFile)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(defaultFile);
        AppSettings settings = SettingsFile.Apply(
            AppSettings.Defaults, options.ConfigPath ?? defaultFile, mustExist: options.ConfigPath is not null);
        // The command line has already checked its values.
        return settings with
        {
            AdAppKey = options.AdAppKey ?? settings.AdAppKey,
            AdConsent = options.AdConsent ?? settings.AdConsent,
            RemoteSettingsUrl = options.RemoteSettingsUrl ?? settings.RemoteSettingsUrl,
            RemoteEnvironmentId = options.RemoteEnvironmentId ?? settings.RemoteEnvironmentId,
            ProjectPageUrl = options.ProjectPageUrl ?? settings.ProjectPageUrl,
            ColorBlindSafe = options.ColorBlindSafe ?? settings.ColorBlindSafe,
        };
    }
}
