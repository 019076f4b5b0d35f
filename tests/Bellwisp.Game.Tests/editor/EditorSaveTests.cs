/*
 * Covers the way from a file to an EditorLevel and back. Built-in levels go from their embedded
 * bytes through Open and Save, and are then read by LevelReader and saved a second time to show
 * that the output is stable. The other tests start from a missing file, which opens as a new
 * level, and check folder creation, difficult names and a write that the file system refuses. Each
 * test works in its own temporary folder.
 */
using System.Text;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Editor;

namespace Bellwisp.Game.Tests.Editor;

/// <summary>Opening and saving levels: what the reader reads back, the bytes on disk, and saves that must not happen.</summary>
public sealed class EditorSaveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bellwisp-editor-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Levels are numbered from 1 to Count, both in the set's indexer and in the resource names, so
    /// the number alone identifies a case.
    /// </summary>
    public static TheoryData<int> BuiltInNumbers()
    {
        var numbers = new TheoryData<int>();
        for (int n = 1; n <= LevelSet.BuiltIn().Count; n++)
        {
            numbers.Add(n);
        }
        return numbers;
    }

    [Theory]
    [MemberData(nameof(BuiltInNumbers))]
    public void A_built_in_level_saved_reads_back_the_same_and_saves_again_to_the_same_bytes(int number)
    {
        var original = LevelSet.BuiltIn()[number];
        string path = Path.Combine(_dir, $"Level{number}.json");
        // Starts from the embedded bytes themselves, so that Open meets the shipped formatting and
        // not the writer's own.
        File.WriteAllBytes(path, BuiltInBytes(number));

        var level = EditorLevel.Open(path);
        Assert.Null(level.Problem);
        Assert.False(level.IsDirty);
        Assert.True(level.Save().Saved);
        // The first save may lay the file out differently from the embedded one; only the writer's
        // own output has to be stable, so the byte comparison starts here.
        byte[] first = File.ReadAllBytes(path);

        var read = LevelReader.Load(path);
        Assert.Equal(original.Name, read.Name);
        Assert.Equal(original.Pieces, read.Pieces);

        Assert.True(EditorLevel.Open(path).Save().Saved);
        Assert.Equal(first, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_missing_file_opens_as_a_new_level_that_is_valid_and_saves_into_a_new_folder()
    {
        string path = Path.Combine(_dir, "new", "deeper", "Level1.json");

        var level = EditorLevel.Open(path);

        Assert.Null(level.Problem);
        // A new level is valid but counts as unsaved, since no file holds it yet; a level opened
        // from an existing file starts clean.
        Assert.True(level.IsDirty);
        Assert.Equal(
            [PieceType.Wall, PieceType.Wall, PieceType.Wall, PieceType.Finish, PieceType.Exit],
            level.Pieces.Select(p => p.Type));
        // Neither "new" nor "deeper" exists yet, so saving has to create both folders.
        var outcome = level.Save();
        Assert.True(outcome.Saved, outcome.Message);
        Assert.False(level.IsDirty);
        Assert.Equal(level.Pieces, LevelReader.Load(path).Pieces);
        Assert.Equal(level.ToJson(), File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Theory]
    [InlineData("quote \" and backslash \\ and /")]
    [InlineData("line\nbreak\r\ttab \u0000 \u0001 \u001f \u007f")]
    [InlineData("Größe – 漢字 😀 \u2028\u2029 \ufeff")]
    [InlineData("half a pair \ud83d alone, \ude00 too")]
    [InlineData("")]
    public void A_hostile_name_round_trips_through_the_file(string name)
    {
        string path = Path.Combine(_dir, "Level1.json");
        var level = EditorLevel.Open(path);
        level.Name = name;

        Assert.True(level.Save().Saved);

        // UTF-8 can't encode half a surrogate pair, so those names survive only if the writer
        // escapes them.
        Assert.Equal(name, LevelReader.Load(path).Name);
        string text = File.ReadAllText(path);
        // "{", the name, "pieces", a line per piece, "]", "}" and the final newline: the name stays on its line.
        Assert.Equal(level.Pieces.Count + 6, text.Split('\n').Length);
        // IsControl also covers U+007F, so that character must be escaped too, although JSON would
        // allow it raw.
        Assert.DoesNotContain(text, c => char.IsControl(c) && c != '\n');
    }

    [Fact]
    public void A_failed_write_is_one_line_and_loses_nothing()
    {
        // A file where the level's folder should be: no user, root included, can write there.
        string blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "not a folder");
        // Opening doesn't fail here: the path counts as a missing file and gives a new level, and
        // the trouble shows only on saving.
        var level = EditorLevel.Open(Path.Combine(blocker, "Level1.json"));
        level.Name = "changed";

        var outcome = level.Save();

        Assert.False(outcome.Saved);
        // The rest of the message depends on the system, so only its start is compared.
        Assert.StartsWith($"not saved: {level.Path}: ", outcome.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', outcome.Message);
        Assert.Equal("not a folder", File.ReadAllText(blocker));
        // The blocking file is still the only entry, so the failed save left nothing behind.
        Assert.Equal([blocker], Directory.GetFileSystemEntries(_dir));
        Assert.True(level.IsDirty);
        Assert.Equal("changed", level.Name);
    }

    private static byte[] BuiltInBytes(int number)
    {
        using var stream = typeof(LevelSet).Assembly.GetManifestResourceStream($"Bellwisp.Levels.Level{number}.json")!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
