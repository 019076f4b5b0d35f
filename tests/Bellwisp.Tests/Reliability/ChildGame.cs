using System.Diagnostics;
using System.Globalization;

namespace Bellwisp.Tests.Reliability;

/// <summary>
/// The real game as a child process whose stderr can be read while it runs; as root it runs as the user nobody
/// (setpriv), because root writes through any file mode and a read-only data dir would not say no to it.
/// </summary>
public sealed class ChildGame : IDisposable
{
    /// <summary>The user the game runs as when the tests run as root.</summary>
    public const int UnprivilegedId = 65534;

    private const string Setpriv = "/usr/bin/setpriv";

    private readonly Process _process;
    private readonly List<string> _stderr = [];

    public ChildGame(params string[] args)
    {
        var start = new ProcessStartInfo(MustDropPrivileges ? Setpriv : DotnetPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "bellwisp-tests-no-config");
        if (MustDropPrivileges)
        {
            string id = UnprivilegedId.ToString(CultureInfo.InvariantCulture);
            foreach (string arg in new[] { "--reuid", id, "--regid", id, "--clear-groups", "--", DotnetPath() })
            {
                start.ArgumentList.Add(arg);
            }
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bellwisp.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        _process = new Process { StartInfo = start };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_stderr)
                {
                    _stderr.Add(e.Data);
                }
            }
        };
        _process.OutputDataReceived += (_, _) => { };
        _process.Start();
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    /// <summary>Root ignores file modes, so a test of a read-only dir runs the game as nobody.</summary>
    public static bool MustDropPrivileges => Environment.IsPrivilegedProcess;

    /// <summary>Null when a read-only data dir can be tested here, else why not.</summary>
    public static string? CannotTestReadOnly =>
        OperatingSystem.IsWindows() ? "file modes are Unix only"
        : MustDropPrivileges && !File.Exists(Setpriv) ? "running as root without setpriv, and root writes to read-only files" : null;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public string[] Stderr()
    {
        lock (_stderr)
        {
            return [.. _stderr];
        }
    }

    /// <summary>Sends a signal by name (STOP, CONT, TERM) to the game's own process.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", [$"-{name}", _process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Asks the game to stop (SIGTERM): it saves, ends its trace and exits with 1.</summary>
    public void Terminate(TimeSpan timeout)
    {
        Signal("TERM");
        Assert.True(_process.WaitForExit(timeout), "the game did not stop on SIGTERM");
        _process.WaitForExit();
    }

    /// <summary>Gives the child the test's files, so that it can write them as nobody.</summary>
    public static void HandOver(string directory)
    {
        if (MustDropPrivileges)
        {
            using var chown = Process.Start("chown", ["-R", $"{UnprivilegedId}:{UnprivilegedId}", directory]);
            chown.WaitForExit();
            Assert.Equal(0, chown.ExitCode);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private static string DotnetPath() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
