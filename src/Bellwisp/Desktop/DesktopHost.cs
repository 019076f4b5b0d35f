namespace Bellwisp.Desktop;

/// <summary>The windowed host: opens the window, feeds pointer input, runs frames and draws them.</summary>
public static class DesktopHost
{
    public static int Run(HostSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        Console.Error.WriteLine("The window is not built yet; use --headless.");
        return 1;
    }
}
