using System.Globalization;
using Bellwisp.Game.Data.Levels;

namespace Bellwisp;

/// <summary>Where an edit session's files are: the level file it opens, and the data dir of its own.</summary>
public static class EditFiles
{
    /// <summary>The file of level <paramref name="number"/>: in --levels-dir, else in the built-in folder of the
    /// source checkout the game runs from, so that the game's own levels are edited in place.</summary>
    /// <exception cref="HostStartException">No --levels-dir and no source checkout to find the built-in folder in.</exception>
    public static string LevelPath(HostOptions options, int number)
    {
        ArgumentNullException.ThrowIfNull(options);
        string name = LevelSet.FilePrefix + number.ToString(CultureInfo.InvariantCulture) + LevelSet.FileExtension;
        if (options.LevelsDir is { } dir)
        {
            return Path.GetFullPath(Path.Combine(dir, name));
        }
        string folder = BuiltInFolder()
            ?? throw new HostStartException(ExitCodes.Usage,
                $"--edit: the built-in levels are edited in a source checkout ({LevelSet.BuiltInFolder}), and there is none here; give --levels-dir DIR");
        return Path.Combine(folder, name);
    }

    /// <summary>The built-in levels' folder of the checkout holding the working directory or the executable, if any.</summary>
    public static string? BuiltInFolder()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, LevelSet.BuiltInFolder);
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        return null;
    }

    /// <summary>How the name of an edit session's data dir starts.</summary>
    public const string DataDirPrefix = "bellwisp-edit-";

    /// <summary>Where one edit session keeps its data: a folder of its own under the system's temp folder, made by
    /// <see cref="CreateDataDir"/> and deleted by the session.</summary>
    public static string NewDataDirPath() =>
        Path.Combine(Path.GetTempPath(), DataDirPrefix + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>Makes the session's data dir, readable by its user only.</summary>
    public static void CreateDataDir(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(path);
            }
            else
            {
                Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostStartException(ExitCodes.DataDirUnusable, $"--edit: cannot make a data dir for the session: {e.Message}", e);
        }
    }
}
