/*
 * Launches Bellwisp as a child process through BellwispProcess.Run and judges it by exit code,
 * output and what it leaves on disk. The rejected cases expect exit code 2, a single stderr line
 * and no data directory; the accepted case expects exit code 0 and no key in the trace or output.
 * xUnit builds a new instance for each case, so each works in its own TempDir, which Dispose
 * deletes after the child has ended.
 */
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Settings;

/// <summary>Bad settings stop the real executable at start, before the trace or the data dir exist.</summary>
public sealed class SettingsStartupTests : IDisposable
{
    /// <summary>
    /// Holds 47 hex digits. With "z" added it has 48 characters, the last not a hex digit, so the
    /// two rows that use it differ in length and in alphabet.
    /// </summary>
    private const string ShortKey = "0123456789abcdef0123456789abcdef0123456789abcde";

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_bad_settings_file_exits_2_naming_the_file_before_anything_is_created()
    {
        string file = _dir.Write("settings.json", """{ "remoteEnvironmentId": "production" }""");
        string trace = _dir.Combine("trace.jsonl");

        var run = BellwispProcess.Run("--headless", "--data-dir", _dir.DataDir, "--config", file, "--trace", trace, "--pref", "LEVEL=3");

        Assert.Equal(2, run.ExitCode);
        string line = Assert.Single(run.StderrLines);
        Assert.Contains($"settings file {file}: remoteEnvironmentId takes a GUID", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dir.DataDir), "the data dir was created");
        Assert.False(File.Exists(trace), "the trace was created");
    }

    [Theory]
    [InlineData("--ad-app-key", ShortKey)]
    [InlineData("--ad-app-key", ShortKey + "z")]
    [InlineData("--ad-consent", "maybe")]
    [InlineData("--remote-env", "not-a-guid")]
    [InlineData("--remote-settings", "file:///etc/passwd")]
    [InlineData("--project-page", "mailto:someone@bellwisp.example")]
    [InlineData("--config", "")]
    public void A_bad_setting_on_the_command_line_is_one_line_naming_the_option(string option, string value)
    {
        var run = BellwispProcess.Run("--headless", "--data-dir", _dir.DataDir, option, value);

        Assert.Equal(2, run.ExitCode);
        string line = Assert.Single(run.StderrLines);
        Assert.Contains(option, line, StringComparison.Ordinal);
        // The 48-character value starts with ShortKey, so this one check catches an echo of either
        // rejected key.
        Assert.DoesNotContain(ShortKey, line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dir.DataDir));
    }

    [Fact]
    public void Good_settings_from_the_file_and_the_command_line_start_the_run()
    {
        string file = _dir.Write("settings.json", """{ "adConsent": "granted", "adAppKey": "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA" }""");
        string trace = _dir.Combine("trace.jsonl");

        var run = BellwispProcess.Run("--headless", "--data-dir", _dir.DataDir, "--config", file, "--trace", trace,
            "--remote-env", "0f8fad5b-d9cb-469f-a165-70867728950e", "--project-page", "https://bellwisp.example/page");

        Assert.Equal(0, run.ExitCode);
        // Looks for 16 characters of the longer key, so a partly printed key fails too.
        // ReadAllText throws if the run wrote no trace.
        Assert.DoesNotContain("AAAAAAAAAAAAAAAA", File.ReadAllText(trace), StringComparison.Ordinal);
        Assert.DoesNotContain("AAAAAAAAAAAAAAAA", run.Stderr + run.Stdout, StringComparison.Ordinal);
    }
}
