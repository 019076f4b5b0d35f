using System.Diagnostics;

namespace Bellwisp.Tests.Support;

/// <summary>Runs the real executable in a window on a virtual X display (xvfb-run, Mesa's software renderer).</summary>
public static class Xvfb
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static bool IsInstalled { get; } = FindOnPath("xvfb-run") is not null;

    public const string NotInstalledMessage =
        "xvfb-run is not installed, so the window cannot be opened here (apt-get install -y xvfb libgl1-mesa-dri)";

    /// <summary>Runs `Bellwisp.dll <paramref name="args"/>` under xvfb-run and returns what it printed.</summary>
    public static BellwispRun RunBellwisp(params string[] args)
    {
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "-a", "-s", "-screen 0 1280x1024x24", DotnetPath(), Path.Combine(AppContext.BaseDirectory, "Bellwisp.dll") })
        {
            start.ArgumentList.Add(arg);
        }
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Bellwisp did not exit within {Timeout.TotalSeconds} s under xvfb-run");
        }
        return new BellwispRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    // Under `dotnet test` the CLI names itself; elsewhere dotnet is on the path.
    private static string DotnetPath() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public sealed record BellwispRun(int ExitCode, string Stdout, string Stderr);
}
