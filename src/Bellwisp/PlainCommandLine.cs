namespace Bellwisp;

/// <summary>
/// The command lines of the everyday starts (none at all, a data dir, a screenshot, a headless script run) read
/// without building <see cref="HostCommandLine"/>: setting up its parser is about 15 ms, most of what a windowed
/// start does before the window opens. Only a command line whose every token is one of a few options, each given
/// once with a value that needs no message, is read here, and its options pass the same combination checks;
/// anything else (help, version, a mistake, any other option or spelling) goes to <see cref="HostCommandLine"/>,
/// so every message and exit code stays the one it gives.
/// </summary>
internal static class PlainCommandLine
{
    /// <summary>The options of a plain start, or null when <see cref="HostCommandLine"/> is to read the command line.</summary>
    public static HostOptions? TryRead(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var prefs = new List<PrefSeed>();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name == "--headless")
            {
                // A bool option takes a following "true" or "false"; any such token ends the plain reading below.
                if (!seen.Add(name))
                {
                    return null;
                }
                options = options with { Headless = true };
                continue;
            }
            // Every other option here takes one value: the next token, unless it could be read as an option.
            if (i + 1 >= args.Count || args[i + 1] is not { Length: > 0 } value || value[0] == '-')
            {
                return null;
            }
            i++;
            if (name == "--pref")
            {
                if (!PrefSeed.TryParse(value, out PrefSeed seed, out _))
                {
                    return null;
                }
                prefs.Add(seed);
                continue;
            }
            if (!seen.Add(name))
            {
                return null;
            }
            switch (name)
            {
                case "--data-dir":
                    options = options with { DataDir = value };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = value };
                    break;
                case "--script":
                    options = options with { ScriptPath = value };
                    break;
                case "--trace":
                    options = options with { TracePath = value };
                    break;
                case "--config":
                    options = options with { ConfigPath = value };
                    break;
                case "--seed" when HostCommandLine.TryReadSeed(value, out int number):
                    options = options with { Seed = number };
                    break;
                case "--size" when HostCommandLine.TryReadSize(value, out var size):
                    options = options with { Size = size };
                    break;
                default:
                    return null;
            }
        }
        options = options with { Prefs = prefs.ToArray() };
        return HostCommandLine.CheckCombinations(options, recordShaping: null) is null ? options : null;
    }

    /// <summary>
    /// Runs as <see cref="HostCommandLine.Invoke"/> runs its options: an exception that escapes the run is written
    /// to stderr after "Unhandled exception: " and ends it with exit code 1 (a cancellation with no line).
    /// </summary>
    public static int Run(Func<HostOptions, int> run, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(run);
        try
        {
            return run(options);
        }
        catch (OperationCanceledException)
        {
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.Write("Unhandled exception: ");
            Console.Error.WriteLine(e.ToString());
            return 1;
        }
    }
}
