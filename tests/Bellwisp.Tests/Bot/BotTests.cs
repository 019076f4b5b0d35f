/*
 * Runs the program as a separate process with --bot and judges it by exit code, standard output
 * and standard error alone. Some tests play the built-in levels; others write a Level1.json into a
 * temporary directory and pass that with --levels-dir, so the layout is under the test's control.
 * The exit codes expected are 0 when the levels are completed, 1 when one is not, and 2 for wrong
 * arguments.
 */
using System.Text.RegularExpressions;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Bot;

/// <summary>--bot plays levels with a player's touches and prints one line per level.</summary>
public sealed partial class BotTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's level
    /// files.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Anchored at both ends, so extra text on a line fails the match. Group 1 is the level number.
    /// </summary>
    [GeneratedRegex(@"^level (\d+): completed in \d+\.\d s, score \d+, multiplier X\d+\.\d$")]
    private static partial Regex Completed();

    [Fact]
    public void The_bot_finishes_every_built_in_level()
    {
        // Forty levels are played in this one run, so it passes a time span of its own.
        var run = BellwispProcess.Run(TimeSpan.FromMinutes(3), "--bot", "--seed", "7");

        string[] lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Checked before the line count, so a failed run shows its output and not just a wrong
        // number.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Stdout}{run.Stderr}");
        Assert.Equal(40, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            var match = Completed().Match(lines[i]);
            Assert.True(match.Success, lines[i]);
            // Level numbers must run from 1 to 40 with no gap or repeat: index 0 is level 1.
            Assert.Equal(i + 1, int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Empty(run.StderrLines);
    }

    [Fact]
    public void It_climbs_a_level_without_lifts_by_swinging_and_reports_it()
    {
        string levels = _dir.Combine("levels");
        Directory.CreateDirectory(levels);
        // Staggered pegs 12 apart up to a finish line at 100, and nothing else: no lift, not even to launch.
        var pegs = Enumerable.Range(1, 8).Select(i =>
            "{ \"type\": \"peg\", \"position\": [" + (i % 2 == 0 ? 6 : -6) + ", " + i * 12 + "] },");
        // The pegs go from (-6, 12) and (6, 24) up to (6, 96), just below the finish. Each brings
        // its own trailing comma, which is valid JSON only because the block follows. With $$ a
        // single brace is literal and a double one inserts a value.
        File.WriteAllText(Path.Combine(levels, "Level1.json"), $$"""
            { "pieces": [
                { "type": "wall", "position": [0, -11], "size": [32, 20] },
                { "type": "wall", "position": [-16, 300], "size": [1, 620] },
                { "type": "wall", "position": [16, 300], "size": [1, 620] },
                {{string.Concat(pegs)}}
                { "type": "block", "position": [0, 30], "score": 10 },
                { "type": "finish", "position": [0, 100] },
                { "type": "exit", "position": [0, 335], "size": [30, 470] } ] }
            """);

        var run = BellwispProcess.Run("--bot", "--report", "--levels-dir", levels, "--seed", "3");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Stdout}{run.Stderr}");
        string[] lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int header = Array.IndexOf(lines, "| Level | Name | Time | Deaths | Crates broken | Multiplier | Climb in lifts |");
        // Greater than zero, not just found: the title has to stand before the table.
        Assert.True(header > 0, run.Stdout);
        Assert.Equal("# Level report", lines[0]);
        // Two lines below the header, past the table's separator row. The name cell is empty, as
        // the level file gives no name, and with one row the summary is the next line.
        Assert.Matches(@"^\| 1 \|  \| \d+\.\d s \| \d \| [01] of 1 \| X\d+\.\d \| 0 % \|$", lines[header + 2]);
        Assert.StartsWith("1 of 1 levels completed; ", lines[header + 3], StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_it_cannot_finish_is_a_line_with_the_reason_and_a_failed_run()
    {
        string levels = _dir.Combine("levels");
        Directory.CreateDirectory(levels);
        // Nothing the rope can hook: the bot has no shot to make.
        File.WriteAllText(Path.Combine(levels, "Level1.json"), """
            { "pieces": [
                { "type": "wall", "position": [0, -2], "size": [32, 2], "hookable": false },
                { "type": "exit", "position": [0, 60], "size": [30, 20] } ] }
            """);

        var run = BellwispProcess.Run("--bot", "--levels-dir", levels);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("level 1: not completed (found no first shot)", run.Stdout.TrimEnd());
    }

    [Fact]
    public void A_seeded_run_repeats_itself()
    {
        var first = BellwispProcess.Run("--bot", "--levels", "4-5", "--seed", "11");
        var second = BellwispProcess.Run("--bot", "--levels", "4-5", "--seed", "11");

        Assert.Equal(0, first.ExitCode);
        // Makes sure that both levels, 4 and 5, were reported, so two empty outputs cannot pass as
        // a repeat.
        Assert.Equal(2, first.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(first.Stdout, second.Stdout);
    }

    [Fact]
    public void Levels_beyond_the_built_in_ones_are_a_usage_error()
    {
        // Levels 39 and 40 exist, but the range as a whole is refused and nothing is played.
        var run = BellwispProcess.Run("--bot", "--levels", "39-45");

        Assert.Equal(2, run.ExitCode);
        string line = Assert.Single(run.StderrLines);
        Assert.Contains("--levels 39-45", line, StringComparison.Ordinal);
        Assert.Equal("", run.Stdout);
    }
}
