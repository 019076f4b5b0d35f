/*
 * Starts the executable through BellwispProcess and judges it by exit code and output alone. The
 * version it prints is compared with the one stamped into the assembly, so no number has to be
 * kept up to date here. Success is exit code 0, and a contradictory command line is exit code 2
 * with one line on stderr.
 */
using System.Reflection;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Desktop;

/// <summary>--version and --help as a player or a package script meets them: the real executable.</summary>
public class HelpAndVersionTests
{
    /// <summary>The version as the build stamped it from Directory.Build.props, the one place it is set.</summary>
    private static string BuiltVersion =>
        typeof(HostOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];

    [Theory]
    [InlineData("--version")]
    [InlineData("--version", "--size", "nonsense")] // as --help, it answers next to a mistake
    public void Version_prints_one_line_with_the_built_version_and_exits_0(params string[] args)
    {
        var run = BellwispProcess.Run(args);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        // Empty entries are dropped, so the newline that ends the output does not count as a
        // second line.
        string line = Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // BuiltVersion is cut at the plus sign, so build metadata never enters the pattern, and it
        // is escaped so that its dots match only dots. The commit suffix may be missing.
        Assert.Matches($"^Bellwisp {System.Text.RegularExpressions.Regex.Escape(BuiltVersion)}( \\(commit [0-9a-f]+\\))?$", line);
        Assert.Equal(BuildInfo.Version, BuiltVersion);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_says_how_to_play_and_lists_every_option(string flag)
    {
        var run = BellwispProcess.Run(flag);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.Contains("Usage:", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("Space", run.Stdout, StringComparison.Ordinal);
        foreach (string option in new[] { "--version", "--data-dir", "--install-desktop", "--uninstall-desktop", "--headless", "--size" })
        {
            Assert.Contains(option, run.Stdout, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Installing_and_uninstalling_at_once_is_a_usage_error()
    {
        var run = BellwispProcess.Run("--install-desktop", "--uninstall-desktop");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("choose one", Assert.Single(run.StderrLines), StringComparison.Ordinal);
    }
}
