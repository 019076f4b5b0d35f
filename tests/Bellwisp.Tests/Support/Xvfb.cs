using System.Diagnostics;
using System.Globalization;

namespace Bellwisp.Tests.Support;

/// <summary>
/// Runs the real executable in a window on a virtual X display (Xvfb, Mesa's software renderer). One X server
/// serves every window test of the test run: it is started on first use with <c>-displayfd</c>, so it picks a free
/// display itself, and it stops when the test process exits (a watchdog ends it should the process die first).
/// The game runs as a direct child, so the exit code a test sees is the game's own, never a wrapper's.
/// </summary>
public static class Xvfb
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan ServerStartTimeout = TimeSpan.FromSeconds(20);
    private static readonly object Gate = new();
    private static XServer? _server;

    static Xvfb() => AppDomain.CurrentDomain.ProcessExit += (_, _) => _server?.Dispose();

    public static bool IsInstalled { get; } = FindOnPath("Xvfb") is not null;

    public const string NotInstalledMessage =
        "Xvfb is not installed, so the window cannot be opened here (apt-get install -y xvfb libgl1-mesa-dri)";

    /// <summary>Runs `Bellwisp.dll <paramref name="args"/>` on the shared virtual display and returns what it printed.</summary>
    public static BellwispRun RunBellwisp(params string[] args)
    {
        var server = Server();
        var start = new ProcessStartInfo(DotnetPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bellwisp.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = server.Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("XAUTHORITY");
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // The developer's own settings file must not change what a test run does.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "bellwisp-tests-no-config");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Bellwisp did not exit within {Timeout.TotalSeconds} s on display {server.Display}");
        }
        if (server.HasExited)
        {
            // Not the game's failure: say so instead of passing on an exit code the game gave for a lost display.
            throw new InvalidOperationException(
                $"the X server of display {server.Display} ended during the run (exit {server.ExitCode}): {server.Log}");
        }
        return new BellwispRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The shared virtual display (":N"), started on first use: for tools that act on the game's window.</summary>
    public static string Display => Server().Display;

    private static XServer Server()
    {
        lock (Gate)
        {
            if (_server is null || _server.HasExited)
            {
                _server?.Dispose();
                _server = XServer.Start(ServerStartTimeout);
            }
            return _server;
        }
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

    /// <summary>One Xvfb process, started under a small shell that ends it if the test process goes away.</summary>
    private sealed class XServer : IDisposable
    {
        private readonly Process _shell;
        private readonly Task<string> _log;

        private XServer(Process shell, string display, Task<string> log)
        {
            _shell = shell;
            Display = display;
            _log = log;
        }

        public string Display { get; }

        public bool HasExited => _shell.HasExited;

        public int ExitCode => _shell.ExitCode;

        public string Log => _log.IsCompleted ? _log.Result.Trim() : "(still writing)";

        /// <summary>Starts the server; <c>-displayfd 1</c> makes it write the display number it took to the shell's stdout.</summary>
        public static XServer Start(TimeSpan timeout)
        {
            string parent = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            // The shell waits for the server and for this process; whichever goes first, the server goes too. Should
            // the shell itself be killed, setpriv has the kernel end the server with it.
            string script =
                "if command -v setpriv >/dev/null 2>&1; then guard='setpriv --pdeathsig KILL'; else guard=''; fi; " +
                "$guard Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset & server=$!; " +
                "trap 'kill $server 2>/dev/null; exit 0' TERM; " +
                $"while kill -0 {parent} 2>/dev/null && kill -0 $server 2>/dev/null; do sleep 1; done; " +
                "kill $server 2>/dev/null; wait $server";
            var start = new ProcessStartInfo("sh")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(script);
            var shell = Process.Start(start) ?? throw new InvalidOperationException("sh did not start");
            var log = shell.StandardError.ReadToEndAsync();
            var line = shell.StandardOutput.ReadLineAsync();
            if (!line.Wait(timeout) || line.Result is not { } number || !int.TryParse(number, out _))
            {
                shell.Kill(entireProcessTree: true);
                shell.WaitForExit();
                throw new InvalidOperationException($"Xvfb did not report a display: {(log.IsCompleted ? log.Result : "")}");
            }
            return new XServer(shell, ":" + number.Trim(), log);
        }

        public void Dispose()
        {
            if (!_shell.HasExited)
            {
                _shell.Kill(entireProcessTree: true);
                _shell.WaitForExit();
            }
            _shell.Dispose();
        }
    }
}
