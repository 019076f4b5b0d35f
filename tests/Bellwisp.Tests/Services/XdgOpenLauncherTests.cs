/*
 * Checks which addresses XdgOpenLauncher passes on and how it reports the rest, without starting a
 * process. The Launcher helper injects a start delegate that records the ProcessStartInfo, and
 * warnings are collected in a list.
 */
using System.ComponentModel;
using System.Diagnostics;
using Bellwisp.Services;

namespace Bellwisp.Tests.Services;

public sealed class XdgOpenLauncherTests
{
    private readonly List<ProcessStartInfo> _started = [];
    private readonly List<string> _warnings = [];

    /// <summary>
    /// Returning null stands for a start that yields no process object to dispose.
    /// </summary>
    private XdgOpenLauncher Launcher(Func<ProcessStartInfo, IDisposable?>? start = null) =>
        new("/usr/bin/xdg-open", start ?? (info => { _started.Add(info); return null; }), _warnings.Add);

    [Theory]
    [InlineData("https://bellwisp.example/")]
    [InlineData("http://bellwisp.example/a b?x=1;rm -rf ~&y=$(id)")]
    public void A_web_page_is_the_one_argument_of_xdg_open_without_a_shell(string url)
    {
        var page = new Uri(url);

        Launcher().Open(page);

        var info = Assert.Single(_started);
        Assert.Equal("/usr/bin/xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // One list entry holds the whole escaped address, so its space, semicolon and $(id) cannot
        // split it or reach a shell.
        Assert.Equal([page.AbsoluteUri], info.ArgumentList);
        Assert.Empty(info.Arguments);
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:player@bellwisp.example")]
    public void Anything_but_a_web_page_is_refused_with_a_warning(string url)
    {
        Launcher().Open(new Uri(url));

        Assert.Empty(_started);
        Assert.Single(_warnings);
    }

    [Fact]
    public void A_launcher_that_cannot_start_warns_and_does_not_throw()
    {
        // Process.Start throws this exception type when the executable cannot be run.
        var launcher = Launcher(_ => throw new Win32Exception(2, "No such file or directory"));

        launcher.Open(new Uri("https://bellwisp.example/"));

        Assert.Contains("No such file or directory", Assert.Single(_warnings));
    }
}
