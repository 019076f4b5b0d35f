namespace Bellwisp.Desktop;

/// <summary>
/// Where the window opens: the saved place when enough of it is on a monitor to grab and move it, else the
/// saved size centred on the first monitor (the platform's own default when none is known).
/// </summary>
internal static class WindowPlacement
{
    public const int MinWidth = 180;
    public const int MinHeight = 320;

    /// <summary>The part of the window's top that must be on one monitor for a saved position to stand.</summary>
    public const int GrabWidth = 96;
    public const int GrabHeight = 48;

    /// <summary>The window to open: its size, and its position, or null to centre it.</summary>
    public static (int Width, int Height, (int X, int Y)? Position) Resolve(WindowState saved, IReadOnlyList<MonitorArea> monitors)
    {
        ArgumentNullException.ThrowIfNull(saved);
        ArgumentNullException.ThrowIfNull(monitors);
        int width = Math.Max(MinWidth, saved.Width);
        int height = Math.Max(MinHeight, saved.Height);
        foreach (var monitor in monitors)
        {
            if (Grabbable(saved.X, saved.Y, width, monitor))
            {
                return (width, height, (saved.X, saved.Y));
            }
        }
        return (width, height, null);
    }

    /// <summary>True when the window's top strip overlaps the monitor by at least the grab area.</summary>
    private static bool Grabbable(int x, int y, int width, MonitorArea monitor)
    {
        long left = Math.Max(x, monitor.X);
        long right = Math.Min((long)x + width, (long)monitor.X + monitor.Width);
        long top = Math.Max(y, monitor.Y);
        long bottom = Math.Min((long)y + GrabHeight, (long)monitor.Y + monitor.Height);
        return right - left >= Math.Min(GrabWidth, width) && bottom - top >= GrabHeight;
    }
}
