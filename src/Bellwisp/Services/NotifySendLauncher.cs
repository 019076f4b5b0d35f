using System.Diagnostics;

namespace Bellwisp.Services;

/// <summary>
/// Shows notifications with <c>notify-send</c> (libnotify). Title and text are separate arguments of the
/// process, never parts of a shell command, so no text can run anything.
/// </summary>
public sealed class NotifySendLauncher : INotificationLauncher
{
    public const string ExecutableName = "notify-send";

    private readonly DesktopProcess _process;

    /// <param name="executable">The notify-send to run.</param>
    /// <param name="start">Starts the process (tests record it instead).</param>
    /// <param name="warn">Gets one line when the process cannot be started.</param>
    public NotifySendLauncher(string executable, Func<ProcessStartInfo, IDisposable?> start, Action<string> warn)
        : this(new DesktopProcess(executable, start, warn))
    {
    }

    private NotifySendLauncher(DesktopProcess process)
    {
        _process = process;
    }

    /// <summary>A launcher for the notify-send on PATH, or null when there is none.</summary>
    public static NotifySendLauncher? FromPath(Action<string> warn) =>
        DesktopProcess.FromPath(ExecutableName, warn) is { } process ? new NotifySendLauncher(process) : null;

    /// <summary>The process notify-send runs as: options first, then "--", so a text starting with '-' stays text.</summary>
    public ProcessStartInfo StartInfo(string appName, int importance, string title, string text)
    {
        var info = _process.NewStartInfo();
        info.ArgumentList.Add("--app-name");
        info.ArgumentList.Add(appName);
        info.ArgumentList.Add("--urgency");
        info.ArgumentList.Add(Urgency(importance));
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(title);
        info.ArgumentList.Add(text);
        return info;
    }

    // notify-send exits by itself once the desktop has the notification; nothing waits for it.
    public void Show(string appName, int importance, string title, string text) =>
        _process.Start(StartInfo(appName, importance, title, text), "show the notification");

    /// <summary>Importance as libnotify's urgency: below the default is low, the highest level critical.</summary>
    public static string Urgency(int importance) => importance switch
    {
        < 3 => "low",
        < 5 => "normal",
        _ => "critical",
    };
}
