using System.Diagnostics;
using System.Globalization;
using Bellwisp.Bot;
using Bellwisp.Editor;
using Bellwisp.Engine.Storage;
using Bellwisp.Game;
using Bellwisp.Game.Editor;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.EditorPlay;

/// <summary>
/// "Ask the bot" from the editor's side: the level's text handed to the run's bot check, the bot played in a child
/// of the game, and its result read back; a run stopped or failing leaves no child and no temp folder behind.
/// </summary>
public sealed class BotCheckTests : IDisposable
{
    /// <summary>Staggered pegs up to a finish line at 100 and a crate on the way: the bot swings up and finishes.</summary>
    private static readonly string Finishable = Level("");

    /// <summary>The same with a wall the rope cannot hook across the whole shaft below the finish line.</summary>
    private static readonly string Shut = Level("""{ "type": "wall", "position": [0, 90], "size": [31, 2], "hookable": false },""");

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string Level(string extra)
    {
        var pegs = Enumerable.Range(1, 7).Select(i => string.Create(CultureInfo.InvariantCulture,
            $$"""{ "type": "peg", "position": [{{(i % 2 == 0 ? 6 : -6)}}, {{i * 12}}] },"""));
        return $$"""
            { "pieces": [
                { "type": "wall", "position": [0, -11], "size": [32, 20] },
                { "type": "wall", "position": [-16, 300], "size": [1, 620] },
                { "type": "wall", "position": [16, 300], "size": [1, 620] },
                {{string.Join("\n", pegs)}}
                {{extra}}
                { "type": "block", "position": [0, 30], "score": 10 },
                { "type": "finish", "position": [0, 100] },
                { "type": "exit", "position": [0, 335], "size": [30, 470] } ] }
            """;
    }

    [Fact]
    public void The_bot_finishes_a_finishable_level_and_its_path_climbs_to_the_finish()
    {
        var result = Check(Finishable);

        Assert.True(result.Completed, result.Line);
        Assert.Matches(@"^level 1: completed in \d+\.\d s, score \d+, multiplier X\d+\.\d$", result.Line);
        Assert.InRange(result.Seconds, 1, 120);
        Assert.Equal(1, result.Crates);
        Assert.InRange(result.CratesBroken, 0, 1);
        Assert.InRange(result.Multiplier, 10, 100);
        Assert.Equal(result.Deaths, result.DeathPlaces.Count);
        // A few points a second of the whole climb: from the ball's start near the floor past the finish line.
        Assert.InRange(result.Path.Count, result.Seconds * 2, result.Seconds * 6 + 60);
        Assert.InRange(result.Path[0].Y, -2f, 5f);
        Assert.True(result.Path[^1].Y > 100f, $"the path ends at {result.Path[^1]}");
        Assert.All(result.Path, p => Assert.InRange(p.X, -16f, 16f));
        Assert.StartsWith("The bot: completed in ", BotPathView.CaptionOf(result), StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_whose_exit_cannot_be_reached_is_not_completed_and_says_why()
    {
        var result = Check(Shut);

        Assert.False(result.Completed);
        Assert.Matches(@"^level 1: not completed \((timed out after 120 s|died \d+ times)\)$", result.Line);
        Assert.NotEmpty(result.Path);
        Assert.All(result.Path, p => Assert.True(p.Y < 90f, $"the ball got through the wall at {p}"));
        Assert.Equal(result.Line["level 1: ".Length..] + (result.Deaths == 1 ? ", 1 death" : $", {result.Deaths} deaths"),
            BotPathView.CaptionOf(result)["The bot: ".Length..]);
    }

    public static TheoryData<string, string, string> Failures => new()
    {
        // what, the command ("game": this game), the level's text, and how the line starts
        { "game", """{ "pieces": [ { "type": "peg", "position": [0, 5] } ] }""", "the bot could not play the level: levels: the level:1:13: pieces: has no exit zone" },
        { "game", "{ not json", "the bot could not play the level: levels: the level:1:" },
        { "missing", Finishable, "the bot could not start: " },
        { "crash", Finishable, "the bot's run failed (exit code 134): Unhandled exception. System.InvalidOperationException: boom" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_run_that_cannot_play_gives_one_clear_line_and_leaves_nothing(string command, string level, string start)
    {
        using var check = new ChildBotCheck(Command(command), 3, null);
        var run = (ChildBotRun)check.Start(level);

        check.BeforeFrame(wait: true);

        var result = run.Result;
        Assert.NotNull(result);
        Assert.False(result.Completed);
        Assert.StartsWith(start, result.Line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', result.Line);
        Assert.Empty(result.Path);
        Assert.False(Directory.Exists(run.Folder), $"{run.Folder} is still there");
    }

    [Fact]
    public void In_the_window_frames_go_on_while_the_bot_plays_and_cancel_kills_the_child_and_removes_its_folder()
    {
        using var check = new ChildBotCheck(GameCommand.NewStartInfo, 3, null);
        var run = (ChildBotRun)check.Start(Shut);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The window's frames go on meanwhile: each hands nothing over and waits for nothing.
        while (run.Folder is null || !ChildRunsIn(run.Folder))
        {
            check.BeforeFrame(wait: false);
            Assert.True(run.Result is null && DateTime.UtcNow < deadline, "the child did not start");
            Thread.Yield();
        }
        check.BeforeFrame(wait: false);
        Assert.Null(run.Result);
        // Held while the child plays, so that another edit session's start leaves the folder alone.
        Assert.Throws<StoreException>(() => DataDirLock.Acquire(run.Folder).Dispose());

        run.Cancel();

        Assert.Equal(ChildBotRun.StoppedLine, run.Result?.Line);
        Assert.True(run.WaitForEnd(TimeSpan.FromSeconds(30)), "the run did not end");
        Assert.False(ChildRunsIn(run.Folder), "the child still runs");
        Assert.False(Directory.Exists(run.Folder), $"{run.Folder} is still there");
        check.BeforeFrame(wait: false);
        Assert.Equal(0, check.Running);
        Assert.Equal(ChildBotRun.StoppedLine, run.Result?.Line);
    }

    [Fact]
    public void Bot_path_writes_what_the_bot_printed_with_the_path_of_its_last_try()
    {
        string levels = _dir.Combine("levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "Level1.json"), Finishable);
        File.WriteAllText(Path.Combine(levels, "Level2.json"), Shut);
        string file = _dir.Combine("path.json");

        var run = BellwispProcess.Run("--bot", "--levels-dir", levels, "--seed", "3", "--bot-path", file);

        Assert.Equal(1, run.ExitCode);
        var read = BotPathFile.Parse(File.ReadAllText(file));
        string[] printed = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(printed, read.Select(level => level.Line));
        Assert.Equal([true, false], read.Select(level => level.Completed));
        Assert.All(read, level => Assert.True(level.Path.Count > 10, level.Line));
    }

    /// <summary>A headless session's own bot check: the result arrives in the frame after the one that asked.</summary>
    [Collection(GlobalStateCollection.Name)]
    public sealed class InASession : IDisposable
    {
        private readonly TempDir _dir = new();

        public InASession() => GameStatics.ResetForTests();

        public void Dispose()
        {
            GameStatics.ResetForTests();
            _dir.Dispose();
        }

        [Fact]
        public void A_headless_run_waits_for_the_bot_before_its_next_frame()
        {
            var options = new HostOptions { Headless = true, DataDir = _dir.DataDir, Seed = 3 };
            using var session = new HostSession(options, HeadlessHost.CreateEngine(options, new DateTimeOffset(2026, 6, 1, 0, 0, 0, TimeSpan.Zero)));
            session.Frame(HeadlessHost.FrameSeconds);
            double asked = session.Engine.Time.UnscaledTime;

            var run = session.Services!.LevelBotCheck.Start(Finishable);
            Assert.Null(run.Result);
            session.Frame(HeadlessHost.FrameSeconds);

            Assert.True(run.Result?.Completed, run.Result?.Line);
            Assert.Equal(asked + HeadlessHost.FrameSeconds, session.Engine.Time.UnscaledTime, 6);
        }
    }

    /// <summary>The bot's answer on <paramref name="level"/> as the editor asks: the level opened in the editor and
    /// handed over as the editor writes it.</summary>
    private BotCheckResult Check(string level)
    {
        var edited = EditorLevel.Open(_dir.Write("Level1.json", level));
        Assert.Null(edited.Problem);
        using var check = new ChildBotCheck(GameCommand.NewStartInfo, 3, null);
        var run = check.Start(edited.ToJson());
        check.BeforeFrame(wait: true);
        return run.Result ?? throw new InvalidOperationException("no result after the wait");
    }

    private Func<ProcessStartInfo> Command(string name) => name switch
    {
        "game" => GameCommand.NewStartInfo,
        "missing" => () => new ProcessStartInfo(_dir.Combine("no-such-game")) { RedirectStandardError = true },
        // A child that dies of SIGABRT as .NET does on an unhandled exception, after its message and stack.
        "crash" => () =>
        {
            var info = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("printf 'Unhandled exception. System.InvalidOperationException: boom\\n   at Bellwisp.Program.Main()\\n' >&2; kill -ABRT $$");
            return info;
        },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>Whether a process runs with <paramref name="folder"/> on its command line (the child's --levels-dir).</summary>
    private static bool ChildRunsIn(string folder)
    {
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            try
            {
                if (int.TryParse(Path.GetFileName(dir), out _)
                    && File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(folder, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            catch (IOException)
            {
                // The process ended meanwhile.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return false;
    }
}
