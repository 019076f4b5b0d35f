/*
 * Presses keys in a live game window and reports how the run ended. RunBellwisp starts the game on
 * the display that Xvfb shares, then calls Xdotool to wait for the game's visible window, focus it
 * and send the keys one by one. Environment gives the game and each xdotool process the same
 * display, without which the search would not find the window. The game has to end by itself, for
 * instance through a script's "until"; its exit code and output are then returned.
 */
using System.Diagnostics;

namespace Bellwisp.Tests.Support;

/// <summary>
/// Runs the real executable in a window on the shared virtual display and presses keys in it as a player would,
/// through the X server (xdotool): once the window is mapped it gets the focus and the keys.
/// </summary>
public static class XdotoolRun
{
    /// <summary>
    /// Counted from the last key or from a failed xdotool call, not from the game's start.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Xvfb may be anywhere on the PATH, but xdotool counts only at the fixed path that Xdotool
    /// starts.
    /// </summary>
    public static bool IsInstalled { get; } = Xvfb.IsInstalled && File.Exists("/usr/bin/xdotool");

    public const string NotInstalledMessage =
        "Xvfb or xdotool is not installed, so no key can be pressed in the window here (apt-get install -y xvfb xdotool)";

    /// <summary>Runs `Bellwisp.dll <paramref name="args"/>` and presses <paramref name="keys"/> (xdotool key names) in its window.</summary>
    public static Xvfb.BellwispRun RunBellwisp(IReadOnlyList<string> keys, params string[] args)
    {
        string display = Xvfb.Display;
        var start = new ProcessStartInfo(DotnetPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bellwisp.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        Environment(start, display);
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // Keeps a developer's own settings file from changing the run.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "bellwisp-tests-no-config");
        using var game = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Both pipes are drained from the start: a game that filled one would block and never
        // exit.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // The game's own window, by its process: other tests' windows may share the display.
            string window = Xdotool(display, "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // The key command below names no window, so its keys go to whichever has the focus;
            // hence this waits for the focus change first.
            Xdotool(display, "windowfocus", "--sync", window);
            foreach (string key in keys)
            {
                Xdotool(display, "key", "--clearmodifiers", key);
            }
        }
        finally
        {
            // Reached after a failed xdotool call too, so the exception leaves only once the game
            // has ended or been killed.
            if (!game.WaitForExit(Timeout))
            {
                game.Kill(entireProcessTree: true);
            }
        }
        return new Xvfb.BellwispRun(game.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Runs one xdotool command to its end and returns its stdout; a non-zero exit throws with its
    /// stderr. The 30 s limit also bounds "search --sync", which would otherwise wait on for a
    /// window that never appears.
    /// </summary>
    private static string Xdotool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        Environment(start, display);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not end in 30 s");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: exit {process.ExitCode}: {error.Result.Trim()}");
        }
        return output.Result;
    }

    private static void Environment(ProcessStartInfo start, string display)
    {
        start.Environment["DISPLAY"] = display;
        // With this left set, the game could open on the developer's Wayland session instead of
        // the virtual display.
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("XAUTHORITY");
    }

    /// <summary>
    /// System.Environment is written in full because the method above hides the short name.
    /// </summary>
    private static string DotnetPath() => System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
