using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Bellwisp.Game.Data.Levels;

/// <summary>
/// The levels of a run, numbered 1 to <see cref="Count"/> without gaps: the built-in ones, or the files of a
/// directory. Level N is the file "LevelN.json" (no leading zeros). Every file is read and checked when the
/// set is loaded, so a content error stops the start rather than a level in play.
/// </summary>
public sealed partial class LevelSet
{
    public const string FilePrefix = "Level";

    public const string FileExtension = ".json";

    /// <summary>Where the built-in files live in the repository, as messages name them.</summary>
    public const string BuiltInFolder = "src/Bellwisp.Game/data/level-files";

    private const string ResourcePrefix = "Bellwisp.Levels.";

    private static readonly Lazy<LevelSet> _builtIn = new(ReadBuiltIn);

    private readonly LevelFile[] _levels;

    private LevelSet(LevelFile[] levels, string origin)
    {
        _levels = levels;
        Origin = origin;
    }

    /// <summary>"built-in" or the directory the files came from.</summary>
    public string Origin { get; }

    public int Count => _levels.Length;

    /// <summary>Level <paramref name="number"/>, from 1.</summary>
    public LevelFile this[int number] => _levels[number - 1];

    /// <summary>The levels in order, Level1 first.</summary>
    public IReadOnlyList<LevelFile> Levels => _levels;

    /// <summary>The levels that ship with the game (embedded in this assembly), read once per process: level files
    /// read into records that nothing changes.</summary>
    public static LevelSet BuiltIn() => _builtIn.Value;

    private static LevelSet ReadBuiltIn()
    {
        var assembly = typeof(LevelSet).Assembly;
        var names = new List<string>();
        foreach (string resource in assembly.GetManifestResourceNames())
        {
            if (resource.StartsWith(ResourcePrefix, StringComparison.Ordinal))
            {
                names.Add(resource[ResourcePrefix.Length..]);
            }
        }
        return Collect(
            names,
            name => $"{BuiltInFolder}/{name}",
            name => ReadResource(assembly, ResourcePrefix + name),
            BuiltInFolder,
            "built-in");
    }

    /// <summary>The level files of <paramref name="directory"/>; other files in it are ignored.</summary>
    public static LevelSet FromDirectory(string directory)
    {
        string[] names;
        try
        {
            // Every entry, not only files: a directory named like a level is refused as one, not reported missing.
            names = Directory.GetFileSystemEntries(directory).Select(Path.GetFileName).OfType<string>().ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new LevelFormatException($"{directory}: cannot list the level files: {e.Message}".ReplaceLineEndings(" "), e);
        }
        return Collect(names, name => Path.Combine(directory, name), name => LevelReader.Load(Path.Combine(directory, name)),
            directory, directory);
    }

    private static LevelSet Collect(
        IEnumerable<string> names, Func<string, string> sourceOf, Func<string, LevelFile> read, string folder, string origin)
    {
        // A plain dictionary and loops: the sorted collections' and LINQ's generic code for these types is not in the
        // release's ahead-of-time image, and every start would compile it.
        var numbered = new Dictionary<int, string>();
        int last = 0;
        foreach (string name in names)
        {
            if (!name.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase)
                || !name.EndsWith(FileExtension, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            var match = FileName().Match(name);
            if (!match.Success
                || !int.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            {
                throw new LevelFormatException(
                    $"{sourceOf(name)}: a level file is named {FilePrefix} followed by its number from 1 without leading zeros, e.g. {FilePrefix}3{FileExtension}");
            }
            numbered[number] = name;
            last = Math.Max(last, number);
        }
        if (numbered.Count == 0)
        {
            throw new LevelFormatException($"{folder}: no level files ({FilePrefix}1{FileExtension}, {FilePrefix}2{FileExtension}, …)");
        }
        for (int number = 1; number <= last; number++)
        {
            if (!numbered.ContainsKey(number))
            {
                string missing = sourceOf($"{FilePrefix}{number}{FileExtension}");
                throw new LevelFormatException(
                    $"{missing}: no such file: levels are numbered from 1 without gaps, and {numbered[last]} is there");
            }
        }
        var levels = new LevelFile[last];
        for (int number = 1; number <= last; number++)
        {
            levels[number - 1] = read(numbered[number]);
        }
        return new LevelSet(levels, origin);
    }

    private static LevelFile ReadResource(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"The level resource {resource} is missing.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return LevelReader.Parse($"{BuiltInFolder}/{resource[ResourcePrefix.Length..]}", copy.ToArray());
    }

    [GeneratedRegex(@"^Level([1-9][0-9]{0,8})\.json$")]
    private static partial Regex FileName();
}
