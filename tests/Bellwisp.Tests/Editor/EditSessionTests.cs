/*
 * Covers what surrounds the level editor: opening and saving the right file, refusing bad options,
 * and moving between editing, play-test and bot. Tests of exit codes, stderr and folders start the
 * executable through BellwispProcess; those that need the document or the screen afterwards run a
 * HostSession or an EditorRun in this process. Input comes from scripts whose events carry times
 * in seconds, so their times set the order of the steps. Runs in this process touch static game
 * state, which is why the class belongs to the global state collection.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Game;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Editor;
using Bellwisp.Game.UI.Editor;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;
using static Bellwisp.Tests.Editor.EditorRun;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Tests.Editor;

/// <summary>The edit session around the screen: which file it opens, the data dir it keeps to itself, the options
/// it refuses, play-test and the bot from its buttons, and the view that agrees with the camera.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class EditSessionTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void An_edit_session_writes_nothing_to_the_players_data_dir_and_removes_its_own()
    {
        using var run = new EditorRun();
        // Arms a peg, places it on the level, saves, and then starts a play-test, so both the
        // editor and the game get a chance to write something.
        string script = _dir.Write("edit.json", ScriptText(2.0,
            Click(0.2, "PalettePeg"), Tap(0.4, ScreenOf(new Vector2(0f, 34f))), Click(0.8, "SaveButton"), Click(1.0, "PlayTestButton")));
        // All three places the process could write to are redirected. The data folder is
        // deliberately not created, so its mere existence afterwards gives a write away, while the
        // home and temp folders must exist and end up empty.
        string home = _dir.Combine("home"), data = _dir.Combine("xdg"), temp = _dir.Combine("tmp");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(temp);
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = data, ["TMPDIR"] = temp };

        var result = BellwispProcess.Run(environment, "--headless", "--edit", "1", "--levels-dir", run.LevelsDir, "--script", script);

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains(run.LevelPath, result.Stderr, StringComparison.Ordinal); // it says which file is open
        Assert.Equal(run.Pieces.Count + 1, LevelReader.Load(run.LevelPath).Pieces.Count); // the edit was saved
        Assert.False(Directory.Exists(data), "the player's data dir was made");
        Assert.Empty(Directory.GetFileSystemEntries(home));
        Assert.Empty(Directory.GetFileSystemEntries(temp)); // the session's own data dir is gone
    }

    [Fact]
    public void Without_a_levels_dir_the_built_in_level_of_the_checkout_is_opened_in_place()
    {
        string script = _dir.Write("look.json", """{ "until": 0.2 }""");
        var options = new HostOptions { Headless = true, Edit = 3, ScriptPath = script };
        // Statics outlive a test, so they are reset before the session, against leftovers, and
        // again in the finally block, so that a failed assertion does not pass them on.
        GameStatics.ResetForTests();
        try
        {
            // The fixed start time keeps the run independent of the real clock.
            using var session = new HostSession(options, HeadlessHost.CreateEngine(options, DateTimeOffset.UnixEpoch));
            HeadlessHost.RunToEnd(session);
            var level = session.Editing!.Level;
            // Only the end of the path is compared, because the folder the checkout lies in
            // differs between machines.
            Assert.EndsWith(Path.Combine(LevelSet.BuiltInFolder, "Level3.json"), level.Path, StringComparison.Ordinal);
            Assert.Equal(LevelSet.BuiltIn()[3].Pieces, level.Pieces);
            Assert.False(level.IsDirty);
        }
        finally
        {
            GameStatics.ResetForTests();
        }
    }

    [Fact]
    public void A_level_without_a_file_opens_as_a_new_level_and_the_first_save_writes_it()
    {
        string levels = _dir.Combine("empty");
        Directory.CreateDirectory(levels);
        // Nothing is edited before the save, so this also shows that an untouched new level is
        // still written.
        string script = _dir.Write("save.json", ScriptText(1.0, Click(0.5, "SaveButton")));

        var result = BellwispProcess.Run("--headless", "--edit", "4", "--levels-dir", levels, "--script", script);

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains("a new level", result.Stderr, StringComparison.Ordinal);
        var saved = LevelReader.Load(Path.Combine(levels, "Level4.json"));
        // The new level's starting pieces, in file order. They must satisfy LevelReader as they
        // stand, since the file is read back here.
        Assert.Equal([PieceType.Wall, PieceType.Wall, PieceType.Wall, PieceType.Finish, PieceType.Exit], saved.Pieces.Select(p => p.Type));
    }

    [Theory]
    [InlineData("--edit", "0")]
    [InlineData("--edit", "two")]
    [InlineData("--edit", "1", "--bot")]
    [InlineData("--edit", "1", "--demo")]
    [InlineData("--edit", "1", "--data-dir", "somewhere")]
    public void A_bad_edit_command_line_is_one_line_and_exit_2(params string[] args)
    {
        var result = BellwispProcess.Run(["--headless", .. args]);

        // Exit code 2 with a single line on stderr is a usage error, and the line has to name the
        // option at fault.
        Assert.Equal(2, result.ExitCode);
        string line = Assert.Single(result.StderrLines);
        Assert.Contains("--edit", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_file_the_reader_refuses_stops_the_edit_session_naming_it()
    {
        string levels = _dir.Combine("levels");
        Directory.CreateDirectory(levels);
        string file = Path.Combine(levels, "Level2.json");
        // The piece type is misspelt, so the JSON itself is valid and it is the level reader that
        // has to refuse it.
        File.WriteAllText(file, """{ "pieces": [ { "type": "wal", "position": [0, 0] } ] }""");

        var result = BellwispProcess.Run("--headless", "--edit", "2", "--levels-dir", levels);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(file, Assert.Single(result.StderrLines), StringComparison.Ordinal);
    }

    [Fact]
    public void Play_and_its_back_button_leave_the_editor_for_the_level_and_come_back_to_the_same_view()
    {
        // The view is zoomed before the play-test starts; otherwise a view that was reset on the
        // way back would look the same as one that was kept.
        using var run = new EditorRun();
        var (level, screen) = run.Run(3.0,
            Wheel(0.1, 3f, ScreenOf(Peg)),
            Click(0.3, "PlayTestButton"),
            Click(2.0, "BackButton"));

        // The trace holds one state entry for each change, which proves that the game really ran
        // between the two editor states.
        var states = TraceFile.Read(run.TracePath).Where(l => l.Event() == "state").Select(l => l.GetProperty("value").GetString()!).ToArray();
        Assert.Equal(["Editor", "Game", "Editor"], states);
        Assert.Equal(run.Pieces, level.Pieces);
        // The wheel zooms about the pointer, which was over the peg, so the peg must still lie
        // under the same screen point after the return.
        var under = screen.View.ToLevel(ScreenOf(Peg), ScreenSize);
        Assert.Equal(Peg.X, under.X, 3);
        Assert.Equal(Peg.Y, under.Y, 3);
        // The camera looks along positive z from a negative z, so a greater z than the starting
        // one means it is nearer to the level.
        Assert.True(screen.Camera!.Transform.Position.Z > -EditorScreen.StartDistance, "the camera is not at the zoomed view");
    }

    [Fact]
    public void Ask_bot_runs_the_bot_on_the_level_and_shows_its_line()
    {
        using var run = new EditorRun();
        var (_, screen) = run.Run(1.0, Click(0.2, "BotButton"));

        var result = Assert.IsType<BotCheckResult>(screen.BotResult);
        Assert.StartsWith("level 1: ", result.Line, StringComparison.Ordinal);
        // The caption is looked up by name among the screen's labels, and Single fails if it is
        // missing or there twice.
        var caption = screen.GameObject.GetComponentsInChildren<Label>().Single(l => l.Name == BotPathView.CaptionName);
        Assert.Equal(BotPathView.CaptionOf(result), caption.Text);
    }

    [Theory]
    [InlineData(0f, 20f, 80f)]
    [InlineData(-7.5f, 140f, 300f)]
    [InlineData(3f, -4f, 15f)]
    public void The_view_maps_screen_and_level_points_as_the_camera_projects_them(float x, float y, float distance)
    {
        // The same camera is described twice, once as an engine camera and once as an EditorView,
        // and both must give the same answers. The engine's screen size has to match the
        // ScreenSize passed to the view, or the two would disagree for no fault of the mapping.
        var engine = new GameEngine();
        engine.Screen.Width = 1080;
        engine.Screen.Height = 1920;
        var camera = engine.Scene.CreateObject("Camera").AddComponent<EngineCamera>();
        camera.FieldOfView = EditorScreen.StartFieldOfView;
        // The level lies in the plane z = 0, so placing the camera at minus the distance puts it
        // that far in front. The middle of the screen, 540, 960, then maps to x, y itself, for
        // example 0, 20 in the first case.
        camera.Transform.Position = new Vector3(x, y, -distance);
        var view = new EditorView(EditorScreen.StartFieldOfView, new Vector2(x, y), distance);

        foreach (var screenPoint in new[] { new Vector2(540f, 960f), new Vector2(10f, 1900f), new Vector2(1000f, 300f) })
        {
            Assert.True(camera.ScreenPointToPlane(screenPoint, out var world));
            var level = view.ToLevel(screenPoint, ScreenSize);
            Assert.Equal(world.X, level.X, 2);
            Assert.Equal(world.Y, level.Y, 2);
            // The way back is checked as well, to one decimal place, since the level point has
            // already been through one rounding calculation.
            var back = view.ToScreen(level, ScreenSize);
            Assert.Equal(screenPoint.X, back.X, 1);
            Assert.Equal(screenPoint.Y, back.Y, 1);
        }
    }
}
