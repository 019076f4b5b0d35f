using Bellwisp.Fuzzing;
using Bellwisp.Game.Data.Levels;

namespace Bellwisp.Game.Tests.Fuzz;

/// <summary>The bytes of the level files that ship with the game, as the game embeds them, and their trees.</summary>
internal static class BuiltInLevelFiles
{
    private const string Prefix = "Bellwisp.Levels.";

    private static readonly Lazy<(string Name, byte[] Bytes, FuzzNode Tree)[]> _files = new(Read);

    public static IReadOnlyList<(string Name, byte[] Bytes, FuzzNode Tree)> All => _files.Value;

    /// <summary>Every name a level file uses for a field, so that renames and additions land on real names.</summary>
    public static string[] FieldNames { get; } =
    [
        "name", "pieces", "type",
        .. Enum.GetValues<PieceType>().SelectMany(PieceFields.Of).Select(f => f.Name).Distinct(),
    ];

    /// <summary>Every piece type, and near misses of them.</summary>
    public static string[] TypeNames { get; } =
    [
        .. Enum.GetValues<PieceType>().Select(PieceFields.NameOf), "", "Wall", "exit ", "pegs", "ball", "null",
    ];

    private static (string, byte[], FuzzNode)[] Read()
    {
        var assembly = typeof(LevelSet).Assembly;
        return assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(n =>
            {
                using var stream = assembly.GetManifestResourceStream(n)!;
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                byte[] bytes = copy.ToArray();
                return (n[Prefix.Length..], bytes, FuzzNode.Parse(System.Text.Encoding.UTF8.GetString(bytes)));
            })
            .ToArray();
    }
}
