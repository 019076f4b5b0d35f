/*
 * Adds the game to a Linux desktop's applications menu or takes it out, reporting the result as
 * text and an exit code. The short Run supplies the real environment and command to the long one,
 * which checks the platform, finds the data folder and leaves the file work to DesktopEntry.
 */
namespace Bellwisp.Desktop;

/// <summary>--install-desktop and --uninstall-desktop: what they print and their exit codes.</summary>
internal static class DesktopInstall
{
    /// <summary>
    /// The command is worked out before the platform check, and for an uninstall too, which never
    /// uses it.
    /// </summary>
    public static int Run(bool install, TextWriter output, TextWriter error) =>
        Run(install, Environment.GetEnvironmentVariable, DesktopEntry.CommandForThisProcess(), output, error);

    /// <param name="command">The Exec line's command (tests pass their own).</param>
    public static int Run(bool install, Func<string, string?> environment, string command, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (!OperatingSystem.IsLinux())
        {
            error.WriteLine("Bellwisp: --install-desktop and --uninstall-desktop are for Linux desktops; elsewhere start the game from its folder");
            return ExitCodes.Usage;
        }
        // Resolved outside the try because the catch names this folder in its message.
        string dataHome = DesktopEntry.DataHome(environment);
        try
        {
            if (install)
            {
                var written = DesktopEntry.Install(dataHome, command);
                // One is subtracted for the menu entry, named separately: 8 written files are
                // reported as 7 icons.
                output.WriteLine($"Bellwisp is in the applications menu: {DesktopEntry.EntryPath(dataHome)} and {written.Count - 1} icons under {Path.Combine(dataHome, "icons", "hicolor")}.");
                output.WriteLine($"It starts {command}; after moving the game, run --install-desktop again. --uninstall-desktop takes it out.");
            }
            else
            {
                var removed = DesktopEntry.Uninstall(dataHome);
                // Finding nothing to remove still returns Success, so uninstalling twice is no
                // error.
                output.WriteLine(removed.Count == 0
                    ? $"Bellwisp was not in the applications menu of {dataHome}; nothing to remove."
                    : $"Bellwisp is out of the applications menu: {removed.Count} files removed from {dataHome}. Progress is kept.");
            }
            return ExitCodes.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Line endings become spaces to keep the error on one line.
            error.WriteLine($"Bellwisp: {(install ? "install" : "uninstall")} under {dataHome}: {e.Message.ReplaceLineEndings(" ")}");
            return ExitCodes.Failed;
        }
    }
}
