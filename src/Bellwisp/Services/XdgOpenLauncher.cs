using System.ComponentModel;
using System.Diagnostics;
using Bellwisp.Game.Services.Review;

namespace Bellwisp.Services;

/// <summary>
/// Opens web pages with <c>xdg-open</c>, the desktop's own choice of browser. The URL is the process's one
/// argument, never part of a shell command, and only http and https URLs are opened.
/// </summary>
public sealed class XdgOpenLauncher : IBrowserLauncher
{
    public const string ExecutableName = "xdg-open";

    private readonly string _executable;
    private readonly Func<ProcessStartInfo, IDisposable?> _start;
    private readonly Action<string> _warn;

    /// <param name="executable">The xdg-open to run.</param>
    /// <param name="start">Starts the process (tests record it instead).</param>
    /// <param name="warn">Gets one line when a page is refused or the process cannot be started.</param>
    public XdgOpenLauncher(string executable, Func<ProcessStartInfo, IDisposable?> start, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(executable);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(warn);
        _executable = executable;
        _start = start;
        _warn = warn;
    }

    /// <summary>A launcher for the xdg-open on PATH, or null when there is none.</summary>
    public static XdgOpenLauncher? FromPath(Action<string> warn)
    {
        string? executable = NotifySendLauncher.FindOnPath(ExecutableName, Environment.GetEnvironmentVariable("PATH"));
        return executable is null ? null : new XdgOpenLauncher(executable, static info => Process.Start(info), warn);
    }

    public ProcessStartInfo StartInfo(Uri page)
    {
        ArgumentNullException.ThrowIfNull(page);
        var info = new ProcessStartInfo(_executable)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(page.AbsoluteUri);
        return info;
    }

    public void Open(Uri page)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (!DesktopReviewService.IsWebPage(page))
        {
            _warn($"not opening '{page}': only http and https pages are opened");
            return;
        }
        try
        {
            // xdg-open hands the page to the browser and exits; nothing waits for it.
            _start(StartInfo(page))?.Dispose();
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            _warn($"cannot open the page with {_executable}: {e.Message}");
        }
    }
}
