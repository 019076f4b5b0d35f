using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Bellwisp.Bot;
using Bellwisp.Engine.Storage;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Editor;

namespace Bellwisp.Editor;

/// <summary>
/// One bot run in a child process. A worker thread writes the level into a temp folder, runs the child, reads its
/// --bot-path file and removes the folder, whatever happened; <see cref="Publish"/> hands the result over.
/// </summary>
internal sealed class ChildBotRun : IBotCheckRun
{
    public const string StoppedLine = "the bot was stopped";

    /// <summary>How the name of a run's temp folder starts.</summary>
    public const string FolderPrefix = "bellwisp-bot-check-";

    private const string PathFileName = "bot-path.json";

    private readonly object _gate = new();
    private readonly ManualResetEventSlim _ended = new(false);
    private readonly ProcessStartInfo _info;
    private readonly string _levelJson;
    private readonly int _seed;
    private readonly string? _configPath;
    private Process? _process;
    private bool _cancelled;
    private BotCheckResult? _outcome;
    private BotCheckResult? _result;
    private volatile string? _folder;

    public ChildBotRun(ProcessStartInfo info, string levelJson, int seed, string? configPath)
    {
        _info = info;
        _levelJson = levelJson;
        _seed = seed;
        _configPath = configPath;
    }

    public BotCheckResult? Result => _result;

    /// <summary>The run's temp folder once the worker has made it (it is gone again when the run has ended).</summary>
    public string? Folder => _folder;

    public void Begin() => _ = Task.Run(Work);

    /// <summary>True once the run has ended; its result is then the one <see cref="Result"/> gives.</summary>
    public bool Publish()
    {
        if (!_ended.IsSet)
        {
            return false;
        }
        lock (_gate)
        {
            _result ??= _outcome;
        }
        return true;
    }

    /// <summary>Waits until the child has ended and the folder is gone; false when the time ran out first.</summary>
    public bool WaitForEnd(TimeSpan timeout) => _ended.Wait(timeout);

    public void Cancel()
    {
        lock (_gate)
        {
            if (_result is not null)
            {
                return;
            }
            _cancelled = true;
            _result = BotCheckResult.Failed(StoppedLine);
            try
            {
                _process?.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception)
            {
                // It ended by itself meanwhile.
            }
        }
    }

    public void Dispose() => Cancel();

    private void Work()
    {
        BotCheckResult outcome;
        string? folder = null;
        DataDirLock? inUse = null;
        try
        {
            folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
            // Held while the run lasts, so that another edit session's clean-up leaves the folder alone.
            inUse = DataDirLock.Acquire(folder);
            _folder = folder;
            string levelFile = Path.Combine(folder, LevelSet.FilePrefix + "1" + LevelSet.FileExtension);
            File.WriteAllText(levelFile, _levelJson);
            string pathFile = Path.Combine(folder, PathFileName);
            outcome = RunChild(folder, pathFile, levelFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StoreException)
        {
            outcome = BotCheckResult.Failed($"the bot could not run: {OneLine(e.Message)}");
        }
        finally
        {
            inUse?.Dispose();
            if (folder is not null)
            {
                TryDelete(folder);
            }
        }
        lock (_gate)
        {
            _outcome = _cancelled ? BotCheckResult.Failed(StoppedLine) : outcome;
        }
        _ended.Set();
    }

    private BotCheckResult RunChild(string folder, string pathFile, string levelFile)
    {
        var info = _info;
        foreach (string arg in new[] { "--bot", "--levels-dir", folder, "--levels", "1-1", "--bot-path", pathFile })
        {
            info.ArgumentList.Add(arg);
        }
        info.ArgumentList.Add("--seed");
        info.ArgumentList.Add(_seed.ToString(CultureInfo.InvariantCulture));
        if (_configPath is not null)
        {
            info.ArgumentList.Add("--config");
            info.ArgumentList.Add(_configPath);
        }
        Process process;
        lock (_gate)
        {
            if (_cancelled)
            {
                return BotCheckResult.Failed(StoppedLine);
            }
            try
            {
                process = Process.Start(info) ?? throw new InvalidOperationException("no process was started");
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
            {
                return BotCheckResult.Failed($"the bot could not start: {OneLine(e.Message)}");
            }
            _process = process;
        }
        using (process)
        {
            if (info.RedirectStandardInput)
            {
                process.StandardInput.Close();
            }
            var output = info.RedirectStandardOutput ? process.StandardOutput.ReadToEndAsync() : Task.FromResult("");
            var errors = info.RedirectStandardError ? process.StandardError.ReadToEndAsync() : Task.FromResult("");
            process.WaitForExit();
            lock (_gate)
            {
                _process = null;
            }
            string errorText = errors.GetAwaiter().GetResult();
            _ = output.GetAwaiter().GetResult();
            // The temp file's name means nothing to the author: the reader's place in it reads as the level's.
            return Read(pathFile, process.ExitCode, errorText.Replace(levelFile, "the level", StringComparison.Ordinal));
        }
    }

    /// <summary>The first level of the child's --bot-path file, or one line on why there is none.</summary>
    private static BotCheckResult Read(string pathFile, int exitCode, string errors)
    {
        if (exitCode is ExitCodes.Success or ExitCodes.Failed && File.Exists(pathFile))
        {
            try
            {
                var levels = BotPathFile.Parse(File.ReadAllText(pathFile));
                if (levels.Count > 0)
                {
                    return levels[0];
                }
            }
            catch (FormatException e)
            {
                return BotCheckResult.Failed($"the bot's answer could not be read: {OneLine(e.Message)}");
            }
        }
        string said = Said(errors);
        const string prefix = "Bellwisp: ";
        if (said.StartsWith(prefix, StringComparison.Ordinal))
        {
            said = said[prefix.Length..];
        }
        return BotCheckResult.Failed(exitCode == ExitCodes.Usage
            ? $"the bot could not play the level: {said}"
            : string.Create(CultureInfo.InvariantCulture, $"the bot's run failed (exit code {exitCode})")
                + (said.Length > 0 ? $": {said}" : ""));
    }

    /// <summary>What the child said last on stderr; after a crash, the exception's line rather than its stack.</summary>
    private static string Said(string text)
    {
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.FirstOrDefault(line => line.StartsWith("Unhandled exception.", StringComparison.Ordinal))
            ?? lines.LastOrDefault() ?? "";
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in the temp dir, which the system clears.
        }
    }
}
