using System.Diagnostics;
using System.Globalization;

namespace Bellwisp.Tests.Reliability;

/// <summary>
/// The real game as a child process whose stderr can be read while it runs; as root it can run as the user nobody
/// (setpriv), because root writes through any file mode and a read-only data dir would not say no to it.
/// </summary>
public sealed class ChildGame : IDisposable
{
    /// <summary>The user the game runs as when the tests run as root.</summary>
    public const int UnprivilegedId = 65534;

    private const string Setpriv = "/usr/bin/setpriv";

    private readonly Process _process;
    private readonly List<string> _stderr = [];
    private readonly bool _unprivileged;

    /// <param name="unprivileged">Run as nobody when the tests run as root (see <see cref="HandOver"/>).</param>
    public ChildGame(bool unprivileged, params string[] args)
    {
        _unprivileged = unprivileged && MustDropPrivileges;
        var start = new ProcessStartInfo(_unprivileged ? Setpriv : DotnetPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "bellwisp-tests-no-config");
        if (_unprivileged)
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
        : !MustDropPrivileges ? null
        : !File.Exists(Setpriv) ? "running as root without setpriv, and root writes to read-only files"
        : !OthersCanReach(AppContext.BaseDirectory) || !OthersCanReach(Path.GetDirectoryName(Path.GetFullPath(DotnetOnPath()))!)
            ? "running as root, and the user nobody cannot reach the build output or dotnet to run the game"
        : null;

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

    /// <summary>True when every directory from the root down to <paramref name="directory"/> lets others through.</summary>
    private static bool OthersCanReach(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }
        for (var dir = new DirectoryInfo(directory); dir is not null; dir = dir.Parent)
        {
            if (!dir.UnixFileMode.HasFlag(UnixFileMode.OtherExecute))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The dotnet the child runs, resolved through PATH when it is a bare name.</summary>
    private static string DotnetOnPath()
    {
        string dotnet = DotnetPath();
        if (Path.IsPathRooted(dotnet))
        {
            return ResolveLinks(dotnet);
        }
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, dotnet);
            if (File.Exists(candidate))
            {
                return ResolveLinks(candidate);
            }
        }
        return dotnet;
    }

    private static string ResolveLinks(string path) => File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;

    private static string DotnetPath() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
