using Bellwisp.Game.Data.Levels;

namespace Bellwisp;

/// <summary>
/// Reads the built-in levels on a worker from the very start of the process, while the command line is parsed
/// and the run sets itself up; the session then finds them read (or waits for the rest). Reading and checking
/// the level files is the largest single part of a start. The set is read once per process either way, so this
/// changes when it is read, not what is read; a run that will not use the built-in levels does not start it.
/// </summary>
internal static class LevelsAhead
{
    public static void Start(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        foreach (string arg in args)
        {
            // Another level set, a run without levels, or a command line only read later (a response file).
            if (arg.StartsWith("--levels-dir", StringComparison.Ordinal) || arg is "--demo" || arg.StartsWith('@'))
            {
                return;
            }
        }
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Read(), null);
    }

    private static void Read()
    {
        try
        {
            LevelSet.BuiltIn();
        }
        catch (Exception)
        {
            // The set keeps what went wrong: the session's own read gets the same error and reports it.
        }
    }
}
