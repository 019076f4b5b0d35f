/*
 * Checks how a run takes its levels from a directory given on the command line. LevelsDir writes
 * the level files into a temporary directory, a separate process is run on them, and the tests
 * read its exit code and output. Two tests give it a faulty set and expect exit code 2, one line
 * on stderr and no data dir; the last lets the bot play a valid level to its end.
 */
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Headless;

/// <summary>--levels-dir: the files of a directory instead of the built-in levels, checked before anything starts.</summary>
public sealed class LevelsDirTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Writes the files into one fixed "levels" directory and returns its path. A second call in
    /// the same test would add to that directory, not replace it.
    /// </summary>
    private string LevelsDir(params (string Name, string Text)[] files)
    {
        string levels = _dir.Combine("levels");
        Directory.CreateDirectory(levels);
        foreach (var (name, text) in files)
        {
            File.WriteAllText(Path.Combine(levels, name), text);
        }
        return levels;
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--bot")]
    public void A_bad_level_file_stops_the_run_with_one_line_and_leaves_the_data_dir_untouched(string mode)
    {
        string levels = LevelsDir(
            ("Level1.json", """{ "pieces": [ { "type": "exit", "position": [0, 40], "size": [30, 20] } ] }"""),
            ("Level2.json", "{ \"pieces\": [\n  { \"type\": \"exit\", \"position\": [0, 40], \"size\": [30, 20] },\n  { \"type\": \"peg\", \"position\": [0, 1e300] }\n] }"));
        string trace = _dir.Combine("trace.jsonl");

        // --bot takes no trace and no --pref (each level is a session of its own): those are refused by themselves.
        string[] outputs = mode == "--bot" ? [] : ["--trace", trace, "--pref", "LEVEL=2"];
        var run = BellwispProcess.Run([mode, "--levels-dir", levels, "--data-dir", _dir.DataDir, .. outputs]);

        Assert.Equal(2, run.ExitCode);
        string line = Assert.Single(run.StderrLines);
        // The message starts with path and line, then names the value by zero-based indexes:
        // pieces[1].position[1] is the second number of the second piece's position. The value is
        // quoted as the file spells it, 1e300, not as .NET would format the number.
        Assert.Contains(Path.Combine(levels, "Level2.json") + ":3:", line, StringComparison.Ordinal);
        Assert.Contains("pieces[1].position[1]", line, StringComparison.Ordinal);
        Assert.Contains("must be from -10000 to 10000, got 1e300", line, StringComparison.Ordinal);
        Assert.Equal("", run.Stdout);
        // DataDir is just a path until a run creates it, which is why its absence shows that the
        // levels were checked before anything was written.
        Assert.False(Directory.Exists(_dir.DataDir), "the data dir was created");
        Assert.False(File.Exists(trace), "the trace was created");
    }

    [Fact]
    public void A_missing_level_number_names_the_file_that_should_be_there()
    {
        // Both files are valid and the gap lies between them, so the missing number 2 is the only
        // cause for refusal. The message has no line number, as there is no file to point into.
        string levels = LevelsDir(
            ("Level1.json", """{ "pieces": [ { "type": "exit", "position": [0, 40], "size": [30, 20] } ] }"""),
            ("Level3.json", """{ "pieces": [ { "type": "exit", "position": [0, 40], "size": [30, 20] } ] }"""));

        var run = BellwispProcess.Run("--headless", "--levels-dir", levels, "--data-dir", _dir.DataDir);

        Assert.Equal(2, run.ExitCode);
        string line = Assert.Single(run.StderrLines);
        Assert.Contains(Path.Combine(levels, "Level2.json") + ": no such file", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dir.DataDir));
    }

    [Fact]
    public void The_levels_of_the_directory_are_the_ones_played()
    {
        // A ball resting at the bottom of a lift that runs up into the exit zone: one touch finishes it.
        string levels = LevelsDir(("Level1.json", """
            {
              "name": "Straight up",
              "pieces": [
                { "type": "wall", "position": [0, -2], "size": [20, 2] },
                { "type": "wall", "position": [0, 34], "size": [6, 1.5] },
                { "type": "elevator", "position": [0, 16.1], "size": [8, 30] },
                { "type": "exit", "position": [0, 30], "size": [20, 20] }
              ]
            }
            """));

        var run = BellwispProcess.Run("--bot", "--levels-dir", levels, "--seed", "1");

        Assert.Equal(0, run.ExitCode);
        // The time may vary, but score and multiplier may not. The anchors and the trimmed end
        // make this the whole output, so the bot played one level: the single one in the
        // directory.
        Assert.Matches(@"^level 1: completed in \d+\.\d s, score 0, multiplier X1\.0$", run.Stdout.TrimEnd());
    }
}
