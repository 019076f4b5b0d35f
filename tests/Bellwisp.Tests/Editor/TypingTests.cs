using System.Numerics;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Editor;
using Bellwisp.Game.UI;
using Bellwisp.Game.UI.Editor;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;
using static Bellwisp.Tests.Editor.EditorRun;

namespace Bellwisp.Tests.Editor;

/// <summary>Typing a value in the editor as an author does: a click on a number of the field panel or on the level's
/// name, the characters as the window reports them, Backspace, Enter, a click elsewhere or Esc; headless on the
/// virtual clock into the real game.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class TypingTests : IDisposable
{
    /// <summary>Empty level, away from the pieces and the panel: a click here is a click elsewhere.</summary>
    private static readonly Vector2 Elsewhere = new(0f, 34f);

    private readonly EditorRun _run = new();

    public void Dispose() => _run.Dispose();

    public static TheoryData<string[], Func<LevelPiece, object>, object> Commits => new()
    {
        { [Click(0.5, "hpValueButton"), Typed(0.7, "42"), Key(0.9, "Enter")], p => p.HitPoints, 42f },
        // A click elsewhere commits as Enter does.
        { [Click(0.5, "positionYValueButton"), Typed(0.7, "30.5"), Tap(0.9, ScreenOf(Elsewhere))], p => p.Position, new Vector2(EditorRun.Block.X, 30.5f) },
        // Backspace edits the number shown (10 to 1) instead of deleting the piece; what is typed next goes after it.
        { [Click(0.5, "scoreValueButton"), Key(0.7, "Backspace"), Typed(0.8, "5"), Key(0.9, "Enter")], p => p.Score, 15 },
        // A click on another number commits the first and opens the second.
        { [Click(0.5, "hpValueButton"), Typed(0.7, "8"), Click(0.9, "rotationValueButton"), Typed(1.1, "-45"), Key(1.3, "Enter")], p => (p.HitPoints, p.Rotation), (8f, -45f) },
        // A click on the number being typed keeps what is typed.
        { [Click(0.5, "hpValueButton"), Typed(0.7, "35"), Click(0.9, "hpValueButton"), Key(1.1, "Enter")], p => p.HitPoints, 35f },
        // One commit is one undo step: undo takes back the second number typed, not the first.
        { [Click(0.5, "hpValueButton"), Typed(0.6, "42"), Key(0.7, "Enter"), Click(0.9, "hpValueButton"), Typed(1.1, "7"), Key(1.2, "Enter"), Click(1.4, "UndoButton")], p => p.HitPoints, 42f },
    };

    [Theory]
    [MemberData(nameof(Commits))]
    public void A_typed_number_replaces_the_fields_value_when_committed(string[] events, Func<LevelPiece, object> read, object expected)
    {
        var (level, screen) = _run.Run(2.0, [Tap(0.2, ScreenOf(EditorRun.Block)), .. events]);

        Assert.Equal(expected, read(level.Pieces[_run.BlockIndex]));
        Assert.Equal(_run.Pieces.Count, level.Pieces.Count);
        Assert.False(screen.IsTyping);
    }

    public static TheoryData<string[], bool, string> LeftAsItWas => new()
    {
        // Enter on a fraction for a whole number keeps the entry open to be fixed.
        { [Click(0.5, "scoreValueButton"), Typed(0.7, "2.5"), Key(0.9, "Enter")], true, "whole number" },
        // Text that is no number, committed by a click elsewhere, is dropped.
        { [Click(0.5, "scoreValueButton"), Typed(0.7, "-"), Tap(0.9, ScreenOf(Elsewhere))], false, "not a number" },
        { [Click(0.5, "scoreValueButton"), Typed(0.7, "1.2.3"), Key(0.9, "Enter")], true, "not a number" },
    };

    [Theory]
    [MemberData(nameof(LeftAsItWas))]
    public void Text_that_is_no_value_for_the_field_changes_nothing_and_says_why(string[] events, bool stillTyping, string why)
    {
        var (level, screen) = _run.Run(2.0, [Tap(0.2, ScreenOf(EditorRun.Block)), .. events]);

        Assert.Equal(_run.Pieces, level.Pieces);
        Assert.False(level.CanUndo);
        Assert.Equal(stillTyping, screen.IsTyping);
        Assert.Contains(why, screen.Message!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Esc_cancels_the_typing_and_leaves_the_value_and_the_selection()
    {
        using var session = _run.StartSession(2.0, Tap(0.2, ScreenOf(EditorRun.Block)), Click(0.5, "hpValueButton"), Typed(0.7, "99"));
        try
        {
            RunTo(session, 1.0);
            var screen = session.Engine.Scene.FindObjectOfType<EditorScreen>()!;
            Assert.True(screen.IsTyping);
            Assert.Equal("99|", HpShown(session));

            Assert.True(session.Engine.Back.TryInvoke(), "Esc did nothing");
            HeadlessHost.RunToEnd(session);

            var level = session.Editing!.Level;
            Assert.False(screen.IsTyping);
            Assert.Equal(_run.Pieces, level.Pieces);
            Assert.False(level.CanUndo);
            Assert.Equal([_run.BlockIndex], screen.Selection); // the first Esc lets go of the typing only
            Assert.Equal("20", HpShown(session));
        }
        finally
        {
            GameStatics.ResetForTests();
        }
    }

    [Fact]
    public void A_typed_number_out_of_the_fields_range_is_kept_as_typed_shown_as_the_pieces_problem_and_not_saved()
    {
        byte[] before = File.ReadAllBytes(_run.LevelPath);

        var (level, screen) = _run.Run(2.0,
            Tap(0.2, ScreenOf(EditorRun.Block)), Click(0.5, "hpValueButton"), Typed(0.7, "-5"), Key(0.9, "Enter"),
            Click(1.2, "SaveButton"));

        Assert.Equal(-5f, level.Pieces[_run.BlockIndex].HitPoints);
        var problem = Assert.IsType<LevelProblem>(level.Problem);
        Assert.Equal((_run.BlockIndex, $"pieces[{_run.BlockIndex}].hp"), (problem.PieceIndex, problem.Place));
        Assert.True(screen.ProblemNote!.GameObject.ActiveSelf);
        Assert.Contains($"block #{_run.BlockIndex} hp", screen.Status!.Text, StringComparison.Ordinal);
        Assert.Contains("not saved", screen.Message!.Text, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(_run.LevelPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_levels_name_is_typed_shown_in_the_status_line_saved_and_undone(bool undo)
    {
        string[] then = undo ? [Click(1.4, "UndoButton")] : [Click(1.4, "SaveButton")];
        var (level, screen) = _run.Run(2.0,
            [Click(0.2, "NameButton"), Typed(0.4, "Pit stop"), Key(0.6, "Backspace"), Typed(0.8, "p!"), Key(1.0, "Enter"), .. then]);

        Assert.Equal(undo ? "" : "Pit stop!", level.Name);
        Assert.Equal(undo ? "name" : null, level.RedoWhat); // the name was one step
        Assert.Equal(undo ? "" : "Pit stop!", LevelReader.Load(_run.LevelPath).Name);
        Assert.Equal(undo ? "NAME  (none: click to type one)" : "NAME  Pit stop!", screen.NameLabel!.Text);
        Assert.Equal(_run.Pieces, level.Pieces);
    }

    [Fact]
    public void A_play_test_shows_the_edited_levels_number_and_none_of_the_players_keys()
    {
        using var run = new EditorRun(7) { Prefs = [Seed("LEVEL=12"), Seed("KEYS=2")] };
        using var session = run.StartSession(1.0, Click(0.2, "PlayTestButton"));
        try
        {
            HeadlessHost.RunToEnd(session);

            Assert.Equal(GameStateEnum.Game, StartUp.GameState.Value);
            var game = session.Engine.Scene.FindObjectOfType<GameScreen>()!;
            Assert.Equal(("7", "8"), (game.CurrentLevel!.Text, game.NextLevel!.Text));
            Assert.True(game.CurrentLevel.Transform.Parent!.GameObject.ActiveInHierarchy);
            Assert.DoesNotContain(game.Keys!.Icons, icon => icon.Sprite == game.Keys.Enabled);
        }
        finally
        {
            GameStatics.ResetForTests();
        }
    }

    /// <summary>What the field panel shows for the selected block's hit points.</summary>
    private static string HpShown(HostSession session) =>
        session.Engine.UI.FindButton("hpValueButton")!.GetComponentInChildren<Bellwisp.Engine.UI.Label>()!.Text;

    private static void RunTo(HostSession session, double time)
    {
        while (session.Engine.Time.UnscaledTime < time)
        {
            session.Frame(HeadlessHost.FrameSeconds);
        }
    }

    private static PrefSeed Seed(string text)
    {
        Assert.True(PrefSeed.TryParse(text, out var seed, out string error), error);
        return seed;
    }
}
