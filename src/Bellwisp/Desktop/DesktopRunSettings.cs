namespace Bellwisp.Desktop;

/// <summary>How a windowed run ends and paces itself, beyond what the command line says.</summary>
internal sealed record DesktopRunSettings
{
    /// <summary>Frames a run with a screenshot but no script lasts before it takes the picture and quits.</summary>
    public const int DefaultScreenshotFrames = 30;

    /// <summary>Stop after this many frames (null: when the window closes or the script ends).</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Skip the wait for the target frame rate (for measuring how long a frame really takes).</summary>
    public bool Unthrottled { get; init; }

    /// <summary>Print the frame timing line when the run ends.</summary>
    public bool ReportTiming { get; init; }
}
