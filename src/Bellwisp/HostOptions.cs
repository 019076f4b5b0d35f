namespace Bellwisp;

/// <summary>Everything the command line decides about a run.</summary>
public sealed record HostOptions
{
    public string? DataDir { get; init; }

    public bool Headless { get; init; }

    public string? ScriptPath { get; init; }

    public string? TracePath { get; init; }

    public string? ScreenshotPath { get; init; }

    public IReadOnlyList<string> Prefs { get; init; } = [];

    public string? RemoteSettingsUrl { get; init; }

    public string? LevelsDir { get; init; }

    public int? Seed { get; init; }

    public bool Bot { get; init; }

    public string? Levels { get; init; }

    /// <summary>Window or virtual screen size; null means the host's default (540x960 window, 1080x1920 headless).</summary>
    public (int Width, int Height)? Size { get; init; }

    public string? AudioOutPath { get; init; }
}
