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

    private readonly DesktopProcess _process;
    private readonly Action<string> _warn;

    /// <param name="executable">The xdg-open to run.</param>
    /// <param name="start">Starts the process (tests record it instead).</param>
    /// <param name="warn">Gets one line when a page is refused or the process cannot be started.</param>
    public XdgOpenLauncher(string executable, Func<ProcessStartInfo, IDisposable?> start, Action<string> warn)
        : this(new DesktopProcess(executable, start, warn), warn)
    {
    }

    private XdgOpenLauncher(DesktopProcess process, Action<string> warn)
    {
        _process = process;
        _warn = warn;
    }

    /// <summary>A launcher for the xdg-open on PATH, or null when there is none.</summary>
    public static XdgOpenLauncher? FromPath(Action<string> warn) =>
        DesktopProcess.FromPath(ExecutableName, warn) is { } process ? new XdgOpenLauncher(process, warn) : null;

    public ProcessStartInfo StartInfo(Uri page)
    {
        ArgumentNullException.ThrowIfNull(page);
        var info = _process.NewStartInfo();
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
        // xdg-open hands the page to the browser and exits; nothing waits for it.
        _process.Start(StartInfo(page), "open the page");
    }
}
