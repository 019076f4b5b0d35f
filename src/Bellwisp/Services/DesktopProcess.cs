using System.ComponentModel;
using System.Diagnostics;

namespace Bellwisp.Services;

/// <summary>
/// A desktop helper program the game starts and does not wait for (notify-send, xdg-open). Its arguments are a
/// list handed to the process, never parts of a shell command, so no text can run anything; a start that fails
/// is one warning, since the game plays on without the helper.
/// </summary>
public sealed class DesktopProcess
{
    private readonly Func<ProcessStartInfo, IDisposable?> _start;
    private readonly Action<string> _warn;

    /// <param name="executable">The program to run.</param>
    /// <param name="start">Starts the process (tests record it instead).</param>
    /// <param name="warn">Gets one line when the process cannot be started.</param>
    public DesktopProcess(string executable, Func<ProcessStartInfo, IDisposable?> start, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(executable);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(warn);
        Executable = executable;
        _start = start;
        _warn = warn;
    }

    public string Executable { get; }

    /// <summary>The program <paramref name="name"/> on PATH, started for real, or null when there is none.</summary>
    public static DesktopProcess? FromPath(string name, Action<string> warn)
    {
        string? executable = FindOnPath(name, Environment.GetEnvironmentVariable("PATH"));
        return executable is null ? null : new DesktopProcess(executable, static info => Process.Start(info), warn);
    }

    /// <summary>The first executable file called <paramref name="name"/> in the PATH's directories.</summary>
    public static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        foreach (string directory in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(directory))
            {
                // A relative PATH entry would run whatever the working directory holds.
                continue;
            }
            string candidate = Path.Combine(directory, name);
            if (File.Exists(candidate) && IsExecutable(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>A start of the program without a shell or a window; the caller adds the arguments.</summary>
    public ProcessStartInfo NewStartInfo() => new(Executable)
    {
        UseShellExecute = false,
        CreateNoWindow = true,
    };

    /// <summary>Starts the process and lets it go; a failure warns "cannot <paramref name="doing"/> with …".</summary>
    public void Start(ProcessStartInfo info, string doing)
    {
        try
        {
            _start(info)?.Dispose();
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            _warn($"cannot {doing} with {Executable}: {e.Message}");
        }
    }

    private static bool IsExecutable(string file)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }
        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(file) & anyExecute) != 0;
    }
}
