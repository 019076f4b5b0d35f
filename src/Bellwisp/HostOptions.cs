using Bellwisp.Game.Services.Ads;
using Bellwisp.Game.Services.Settings;

namespace Bellwisp;

/// <summary>Everything the command line decides about a run.</summary>
public sealed record HostOptions
{
    /// <summary>Where the preference store lives; null means the user's data dir (see <see cref="DataDirs"/>).</summary>
    public string? DataDir { get; init; }

    public bool Headless { get; init; }

    public string? ScriptPath { get; init; }

    public string? TracePath { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Store values to set before start-up, in command-line order.</summary>
    public IReadOnlyList<PrefSeed> Prefs { get; init; } = [];

    public Uri? RemoteSettingsUrl { get; init; }

    public string? LevelsDir { get; init; }

    /// <summary>Seed of the process-wide random generator; null seeds it from the clock.</summary>
    public int? Seed { get; init; }

    public bool Bot { get; init; }

    /// <summary>The levels the bot plays; null means all of them.</summary>
    public LevelRange? Levels { get; init; }

    /// <summary>The bot prints the level report (a table) instead of a line per level.</summary>
    public bool Report { get; init; }

    /// <summary>--bot-path FILE: the bot also writes each level's outcome and the ball's path there, as JSON.</summary>
    public string? BotPath { get; init; }

    /// <summary>Window or virtual screen size; null means the host's default (540x960 window, 1080x1920 headless).</summary>
    public (int Width, int Height)? Size { get; init; }

    public string? AudioOutPath { get; init; }

    /// <summary>--record FILE.gif: play in the window on a fixed step and write an animated GIF of it.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Game second at which the recording starts.</summary>
    public double RecordFrom { get; init; }

    /// <summary>Game seconds the recording lasts at most.</summary>
    public double RecordSeconds { get; init; } = DefaultRecordSeconds;

    /// <summary>Width of the recording in pixels; the height follows the window's.</summary>
    public int RecordWidth { get; init; } = DefaultRecordWidth;

    public const double DefaultRecordSeconds = 10;

    public const int DefaultRecordWidth = 360;

    /// <summary>Show the renderer demo scene instead of the game (to look at the host's drawing).</summary>
    public bool Demo { get; init; }

    /// <summary>--config FILE: the settings file to read instead of the default one (see docs/settings.md).</summary>
    public string? ConfigPath { get; init; }

    /// <summary>Settings given on the command line; each wins over the settings file. Null: not given.</summary>
    public AdAppKey? AdAppKey { get; init; }

    public AdConsent? AdConsent { get; init; }

    public Guid? RemoteEnvironmentId { get; init; }

    public Uri? ProjectPageUrl { get; init; }

    /// <summary>--color-blind-safe on|off; null: not given.</summary>
    public bool? ColorBlindSafe { get; init; }

    /// <summary>--install-desktop: put the game in the Linux applications menu, then end.</summary>
    public bool InstallDesktop { get; init; }

    /// <summary>--uninstall-desktop: take it out again, then end.</summary>
    public bool UninstallDesktop { get; init; }
}
