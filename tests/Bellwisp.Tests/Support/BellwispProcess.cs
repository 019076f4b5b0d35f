using System.Diagnostics;

namespace Bellwisp.Tests.Support;

/// <summary>Runs the real executable, built next to this test assembly, as a child process.</summary>
public sealed class BellwispProcess : IDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly TimeSpan _timeout;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    private BellwispProcess(IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null)
    {
        _timeout = timeout;
        var start = new ProcessStartInfo(DotnetPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The developer's own settings file must not change what a test run does.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "bellwisp-tests-no-config");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bellwisp.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        _process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        _process.StandardInput.Close();
        _stdout = _process.StandardOutput.ReadToEndAsync();
        _stderr = _process.StandardError.ReadToEndAsync();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Asks the child to stop, as Ctrl+C or a service manager would (SIGTERM).</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Kills the child at once with SIGKILL, as a crash or the OS would, and returns what it had printed.</summary>
    public Result KillNow()
    {
        _process.Kill();
        _process.WaitForExit();
        return new Result(_process.ExitCode, _stdout.Result, _stderr.Result);
    }

    /// <summary>Waits until the run's trace has a line of <paramref name="eventName"/>; a "pref" line means
    /// the run holds its data dir, since --pref values are set right after the store opens.</summary>
    public void WaitForTraceEvent(string tracePath, string eventName)
    {
        string wanted = $"\"event\":\"{eventName}\"";
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!(File.Exists(tracePath) && File.ReadAllText(tracePath).Contains(wanted, StringComparison.Ordinal)))
        {
            Assert.False(_process.HasExited, $"the run ended before it traced a {eventName} event");
            Assert.True(DateTime.UtcNow < deadline, $"the run traced no {eventName} event in time");
            Thread.Sleep(20);
        }
    }

    /// <summary>Starts a run and leaves it running.</summary>
    public static BellwispProcess Start(params string[] args) => new(args, DefaultTimeout);

    /// <summary>Runs to the end and returns what it printed.</summary>
    public static Result Run(params string[] args) => Run(DefaultTimeout, args);

    /// <summary>Runs to the end with some environment variables changed (null removes one) and returns what it printed.</summary>
    public static Result Run(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        using var process = new BellwispProcess(args, DefaultTimeout, environment);
        return process.WaitForExit();
    }

    /// <summary>Runs to the end, waiting at most <paramref name="timeout"/>, and returns what it printed.</summary>
    public static Result Run(TimeSpan timeout, params string[] args)
    {
        using var process = new BellwispProcess(args, timeout);
        return process.WaitForExit();
    }

    public Result WaitForExit()
    {
        if (!_process.WaitForExit(_timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Bellwisp did not exit within {_timeout.TotalSeconds} s");
        }
        return new Result(_process.ExitCode, _stdout.Result, _stderr.Result);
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

    // Under `dotnet test` the CLI names itself; elsewhere dotnet is on the path.
    private static string DotnetPath() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
