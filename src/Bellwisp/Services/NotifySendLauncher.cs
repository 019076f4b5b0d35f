using System.ComponentModel;
using System.Diagnostics;

namespace Bellwisp.Services;

/// <summary>
/// Shows notifications with <c>notify-send</c> (libnotify). Title and text are separate arguments of the
/// process, never parts of a shell command, so no text can run anything.
/// </summary>
public sealed class NotifySendLauncher : INotificationLauncher
{
    public const string ExecutableName = "notify-send";

    private readonly string _executable;
    private readonly Func<ProcessStartInfo, IDisposable?> _start;
    private readonly Action<string> _warn;

    /// <param name="executable">The notify-send to run.</param>
    /// <param name="start">Starts the process (tests record it instead).</param>
    /// <param name="warn">Gets one line when the process cannot be started.</param>
    public NotifySendLauncher(string executable, Func<ProcessStartInfo, IDisposable?> start, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(executable);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(warn);
        _executable = executable;
        _start = start;
        _warn = warn;
    }

    /// <summary>A launcher for the notify-send on PATH, or null when there is none.</summary>
    public static NotifySendLauncher? FromPath(Action<string> warn)
    {
        string? executable = FindOnPath(ExecutableName, Environment.GetEnvironmentVariable("PATH"));
        return executable is null ? null : new NotifySendLauncher(executable, static info => Process.Start(info), warn);
    }

    /// <summary>The first executable file called <paramref name="name"/> in the PATH's directories.</summary>
    public static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        foreach (string directory in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(directory))
            {
                // A relative PATH entry would run whatever the working directory holds.
                continue;
            }
            string candidate = Path.Combine(directory, name);
            if (File.Exists(candidate) && IsExecutable(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The process notify-send runs as: options first, then "--", so a text starting with '-' stays text.</summary>
    public ProcessStartInfo StartInfo(string appName, int importance, string title, string text)
    {
        var info = new ProcessStartInfo(_executable)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add("--app-name");
        info.ArgumentList.Add(appName);
        info.ArgumentList.Add("--urgency");
        info.ArgumentList.Add(Urgency(importance));
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(title);
        info.ArgumentList.Add(text);
        return info;
    }

    public void Show(string appName, int importance, string title, string text)
    {
        try
        {
            // notify-send exits by itself once the desktop has the notification; nothing waits for it.
            _start(StartInfo(appName, importance, title, text))?.Dispose();
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            _warn($"cannot show the notification with {_executable}: {e.Message}");
        }
    }

    /// <summary>Importance as libnotify's urgency: below the default is low, the highest level critical.</summary>
    public static string Urgency(int importance) => importance switch
    {
        < 3 => "low",
        < 5 => "normal",
        _ => "critical",
    };

    private static bool IsExecutable(string file)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }
        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(file) & anyExecute) != 0;
    }
}
