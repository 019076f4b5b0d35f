using Bellwisp.Engine.Files;
using Bellwisp.Services;

namespace Bellwisp;

/// <summary>
/// The checks on a run's files that come before anything is written: an output must be writable and must not be
/// one of the run's inputs or a file of the data dir, and the data dir's files must be regular files.
/// </summary>
public static class RunFiles
{
    /// <summary>Files the game keeps in the data dir besides the preference store's own.</summary>
    private static readonly string[] DataDirFileNames = [AnalyticsLog.FileName, DesktopNotificationCenter.FileName, RemoteSettingsCache.FileName];

    /// <exception cref="HostStartException">An output would overwrite an input or the data dir, or cannot be written.</exception>
    public static void CheckOutputs(HostOptions options, string dataDir)
    {
        ArgumentNullException.ThrowIfNull(options);
        var outputs = new List<(string Option, string Path)>();
        if (options.TracePath is { } trace)
        {
            outputs.Add(("--trace", trace));
        }
        if (options.AudioOutPath is { } audio)
        {
            outputs.Add(("--audio-out", audio));
        }
        if (options.ScreenshotPath is { } screenshot)
        {
            outputs.Add(("--screenshot", screenshot));
        }
        if (options.RecordPath is { } record)
        {
            outputs.Add(("--record", record));
        }
        if (outputs.Count == 0)
        {
            return;
        }

        var inputs = new List<(string What, string Path)>();
        if (options.ScriptPath is { } script)
        {
            inputs.Add(("the script", script));
        }
        if (options.ConfigPath is { } config)
        {
            inputs.Add(("the settings file", config));
        }
        string data = Resolve(dataDir);
        string? levels = options.LevelsDir is { } dir ? Resolve(dir) : null;
        for (int i = 0; i < outputs.Count; i++)
        {
            (string option, string path) = outputs[i];
            string full = Resolve(path);
            string? clash = inputs.Where(input => Resolve(input.Path) == full).Select(input => input.What).FirstOrDefault()
                ?? (IsInside(full, data) ? $"a file of the data dir {dataDir}" : null)
                ?? (levels is not null && IsInside(full, levels) ? $"a file of the levels dir {options.LevelsDir}" : null)
                ?? outputs.Take(i).Where(other => Resolve(other.Path) == full).Select(other => $"the output of {other.Option}").FirstOrDefault();
            if (clash is not null)
            {
                throw new HostStartException(ExitCodes.Usage, $"{option} {Shown(path)} is {clash}; it would be overwritten");
            }
            // The trace is created right after this, before the data dir, and that is its check: a probe that made
            // and removed it first would leave a moment in which a watcher finds no trace.
            CheckWritable(option, path, probe: option != "--trace");
        }
    }

    /// <exception cref="HostStartException">A file the game keeps in the data dir is a directory, a FIFO or a device.</exception>
    public static void CheckDataDirFiles(string dataDir)
    {
        foreach (string name in DataDirFileNames)
        {
            string path = Path.Combine(dataDir, name);
            if (RegularFile.SpecialKind(path) is { } kind)
            {
                throw new HostStartException(ExitCodes.DataDirUnusable, $"Cannot use data dir {Shown(dataDir)}: {Shown(path)} is {kind}, not a regular file");
            }
        }
    }

    /// <summary>Refuses a directory, FIFO (its open would block) or socket; with <paramref name="probe"/>, opens the output as
    /// the run will, without emptying it, and removes a file that was not there again.</summary>
    private static void CheckWritable(string option, string path, bool probe)
    {
        bool existed = File.Exists(path) || Directory.Exists(path);
        try
        {
            if (RegularFile.SpecialKind(path) is "a directory" or "a FIFO" or "a socket")
            {
                throw new IOException($"is {RegularFile.SpecialKind(path)}, not a file that can be written");
            }
            if (!probe)
            {
                return;
            }
            // The screenshot makes its folder, as the run's end would.
            if (option is "--screenshot" or "--record" && Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder)
            {
                Directory.CreateDirectory(folder);
            }
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new HostStartException(ExitCodes.Usage, $"cannot write {option} {Shown(path)}: {e.Message.TrimEnd('.')}", e);
        }
    }

    private static string Resolve(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            // A link to an input is that input.
            return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return path;
        }
    }

    private static bool IsInside(string path, string dir) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(dir) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string Shown(string path) => ErrorText.Quote(path, ErrorText.PathLength);
}
