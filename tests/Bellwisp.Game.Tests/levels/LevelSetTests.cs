/*
 * Checks how LevelSet numbers the level files of a directory, what it reports for bad names or
 * content, and what the built-in levels must contain. The directory tests create files with Write,
 * load them with FromDirectory, then inspect the set or the LevelFormatException. The built-in
 * test reads the shipped levels instead, so editing a level can break it.
 */
using Bellwisp.Game.Data.Levels;

namespace Bellwisp.Game.Tests.Levels;

/// <summary>A directory of level files, and the levels that ship with the game.</summary>
public sealed class LevelSetTests : IDisposable
{
    /// <summary>
    /// One exit piece is enough for a file to load. The spacing matters, because the first test
    /// finds the opening text with Replace to add a name.
    /// </summary>
    private const string Minimal = """{ "pieces": [ { "type": "exit", "position": [0, 40], "size": [30, 20] } ] }""";

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty directory
    /// of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bellwisp-levelset-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Write(string name, string text = Minimal) => File.WriteAllText(Path.Combine(_dir, name), text);

    [Fact]
    public void A_directory_s_level_files_are_numbered_from_their_names_and_other_files_are_left_alone()
    {
        Write("Level2.json", Minimal.Replace("{ \"pieces\"", "{ \"name\": \"Two\", \"pieces\"", StringComparison.Ordinal));
        Write("Level1.json");
        Write("README.md", "not a level");

        var levels = LevelSet.FromDirectory(_dir);

        Assert.Equal(2, levels.Count);
        Assert.Equal("Two", levels[2].Name);
        Assert.Equal(Path.Combine(_dir, "Level1.json"), levels[1].Source);
    }

    [Theory]
    [InlineData(new[] { "Level1.json", "Level3.json" }, "Level2.json: no such file")]
    [InlineData(new[] { "Level1.json", "Level02.json" }, "Level02.json: a level file is named Level followed by its number")]
    [InlineData(new[] { "level1.json" }, "level1.json: a level file is named Level")]
    [InlineData(new[] { "notes.txt" }, ": no level files")]
    public void A_gap_a_misnamed_file_or_no_file_at_all_is_an_error_naming_the_file(string[] files, string message)
    {
        foreach (string file in files)
        {
            Write(file);
        }

        var error = Assert.Throws<LevelFormatException>(() => LevelSet.FromDirectory(_dir));

        Assert.StartsWith(_dir, error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_file_in_the_directory_is_reported_with_its_place()
    {
        Write("Level1.json");
        Write("Level2.json", """{ "pieces": [ { "type": "exit", "position": [0, 40], "size": [30, -20] } ] }""");

        var error = Assert.Throws<LevelFormatException>(() => LevelSet.FromDirectory(_dir));

        Assert.StartsWith(Path.Combine(_dir, "Level2.json") + ":1:", error.Message, StringComparison.Ordinal);
        Assert.Contains("pieces[0].size[1]: must be greater than 0", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_built_in_levels_each_end_in_a_finish_line_and_an_exit_and_use_every_piece_in_two_levels_or_more()
    {
        var levels = LevelSet.BuiltIn();

        Assert.True(levels.Count >= 20, $"{levels.Count} built-in levels");
        Assert.All(levels.Levels, level =>
        {
            Assert.Single(level.OfType(PieceType.Finish));
            Assert.Single(level.OfType(PieceType.Exit));
            Assert.False(string.IsNullOrWhiteSpace(level.Name), $"{level.Source} has no name");
        });
        // Walking the enum means a new PieceType fails here until two levels use it.
        foreach (var type in Enum.GetValues<PieceType>())
        {
            int levelsWithIt = levels.Levels.Count(l => l.OfType(type).Any());
            Assert.True(levelsWithIt >= 2, $"{type} is in {levelsWithIt} built-in levels");
        }
        int withKeys = levels.Levels.Count(l => l.OfType(PieceType.Key).Any());
        // At least three quarters of the levels need a key, compared without division: 20 levels
        // need 15 (60 >= 60), and 21 need 16 (64 >= 63).
        Assert.True(withKeys * 4 >= levels.Count * 3, $"keys in {withKeys} of {levels.Count} levels");
    }
}
