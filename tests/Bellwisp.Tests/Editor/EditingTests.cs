/*
 * Plays scripted clicks, touches, wheel turns and keys into the level editor and checks the
 * resulting document, screen and file. Run takes an end time and a list of timed events, and
 * returns the level document and the editor screen as they stand afterwards. Positions are written
 * in level units and turned into screen points by ScreenOf, which fits the starting view, so a
 * script that zooms or pans must not rely on it afterwards. One EditorRun serves a whole test: a
 * second Run opens the same level file, including what an earlier one saved.
 */
using System.Numerics;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Editor;
using Bellwisp.Game.UI.Editor;
using Bellwisp.Tests.Support;
using static Bellwisp.Tests.Editor.EditorRun;

namespace Bellwisp.Tests.Editor;

/// <summary>Editing through the screen as a player does it: clicks on the named buttons, touches on the level and
/// keys, played headless on the virtual clock into the real game; the document and the file show what happened.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class EditingTests : IDisposable
{
    /// <summary>
    /// A spot in the starting level with no piece under it, so a drag that begins here pans instead
    /// of moving something.
    /// </summary>
    private static readonly Vector2 Empty = new(0f, 34f);

    private readonly EditorRun _run = new();

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData(PieceType.Peg)]
    [InlineData(PieceType.Saw)]
    [InlineData(PieceType.Spikes)]
    [InlineData(PieceType.Elevator)]
    public void A_palette_entry_then_a_press_on_the_level_places_that_piece_at_the_press_snapped_to_the_grid(PieceType type)
    {
        // The press is off the grid on purpose: with half-unit steps, 3.2 goes to 3 and 34.9 goes
        // to 35.
        var (level, screen) = _run.Run(1.0, Click(0.2, "Palette" + type), Tap(0.4, ScreenOf(new Vector2(3.2f, 34.9f))));

        // A new piece goes to the end of the list, so the indexes of the existing pieces stay
        // valid.
        var placed = level.Pieces[^1];
        Assert.Equal(_run.Pieces.Count + 1, level.Pieces.Count);
        Assert.Equal(type, placed.Type);
        Assert.Equal(new Vector2(3f, 35f), placed.Position);
        Assert.Equal([placed.Index], screen.Selection);
        Assert.Null(screen.Armed); // one press, one piece
    }

    [Fact]
    public void With_the_grid_off_a_piece_goes_exactly_where_it_is_pressed()
    {
        var at = new Vector2(3.2f, 34.9f);
        var (level, _) = _run.Run(1.0, Click(0.1, "GridButton"), Click(0.2, "PaletteKey"), Tap(0.4, ScreenOf(at)));

        // Compared to two decimals, because the point has gone from level to screen and back.
        Assert.Equal(at.X, level.Pieces[^1].Position.X, 2);
        Assert.Equal(at.Y, level.Pieces[^1].Position.Y, 2);
    }

    /// <summary>
    /// What is done after the drag, and whether the block should then be at its new place. A single
    /// undo must bring it all the way back, which fails if the drag was recorded as several steps.
    /// </summary>
    public static TheoryData<string[], bool> AfterTheDrag => new()
    {
        { [], true },
        { [Click(1.0, "UndoButton")], false },
        { [Click(1.0, "UndoButton"), Click(1.2, "RedoButton")], true },
        { [Key(1.0, "Ctrl+Z")], false },
        { [Key(1.0, "Ctrl+Z"), Key(1.2, "Ctrl+Y")], true },
    };

    [Theory]
    [MemberData(nameof(AfterTheDrag))]
    public void A_drag_moves_the_piece_snapped_and_is_one_undo_step(string[] after, bool moved)
    {
        var (level, _) = _run.Run(1.5, [Drag(0.2, ScreenOf(Block), ScreenOf(Block + new Vector2(2.3f, 3.1f))), .. after]);

        // The drag is 2.3 by 3.1 and snaps to 2.5 by 3.
        var expected = moved ? Block + new Vector2(2.5f, 3f) : Block;
        Assert.Equal(expected, level.Pieces[_run.BlockIndex].Position);
        Assert.Equal(_run.Pieces.Where((_, i) => i != _run.BlockIndex), level.Pieces.Where((_, i) => i != _run.BlockIndex));
    }

    [Fact]
    public void The_resize_handle_sizes_the_piece_about_its_centre_and_the_turn_handle_turns_it()
    {
        // The block is 3 by 3: its resize handle is on its top right corner. Sized 6 by 4.5, its turn handle stands
        // above its top edge, 2.25 over its centre.
        var corner = ScreenOf(Block + new Vector2(1.5f, 1.5f));
        // The lift is in screen pixels, not level units, so it is added after the conversion.
        var turnHandle = ScreenOf(Block + new Vector2(0f, 2.25f)) + new Vector2(0f, EditorScreen.TurnHandleLift);
        // The tap selects the block so that its handles can be caught. The turn drag starts where
        // the handle stands after the resize, so these two drags cannot change places.
        var (level, _) = _run.Run(2.0,
            Tap(0.2, ScreenOf(Block)),
            Drag(0.4, corner, ScreenOf(Block + new Vector2(3.1f, 2.2f))),
            Drag(1.0, turnHandle, ScreenOf(Block + new Vector2(-5f, 0.4f))));

        var block = level.Pieces[_run.BlockIndex];
        // The centre stays put, so the size is twice the pointer's offset from it: 6.2 by 4.4,
        // snapped to 6 by 4.5.
        Assert.Equal(new Vector2(6f, 4.5f), block.Size);
        Assert.Equal(Block, block.Position);
        // The pointer ends 5 left of the centre and 0.4 above it, about 85 degrees
        // counter-clockwise from straight up, which snaps to 90.
        Assert.Equal(90f, block.Rotation);
    }

    [Fact]
    public void A_small_piece_dragged_from_its_middle_moves_and_from_its_edge_resizes()
    {
        // The peg's radius (0.75) is well inside the resize handle's reach, which sits on its right edge.
        var (level, _) = _run.Run(2.0,
            Tap(0.2, ScreenOf(Peg)),
            Drag(0.4, ScreenOf(Peg), ScreenOf(Peg + new Vector2(2.3f, 3.1f))),
            Drag(1.0, ScreenOf(Peg + new Vector2(2.5f + 0.75f, 3f)), ScreenOf(Peg + new Vector2(2.5f + 2f, 3f))));

        var peg = level.Pieces[_run.PegIndex];
        Assert.Equal(Peg + new Vector2(2.5f, 3f), peg.Position);
        // The second drag starts on the right edge of the peg where the first one left it, and
        // ends 2 units from its centre, which becomes the radius.
        Assert.Equal(2f, peg.Radius);
    }

    /// <summary>
    /// Button clicks, the field to read, and its value afterwards. Values are compared as objects,
    /// so a literal's type matters: 25f is a float and 0 an int. Position and size move by half a
    /// unit a click, rotation by 15 degrees.
    /// </summary>
    public static TheoryData<string[], Func<LevelPiece, object>, object> FieldSteps => new()
    {
        { ["hpUpButton"], p => p.HitPoints, 25f },
        { ["scoreDownButton", "scoreDownButton", "scoreDownButton"], p => p.Score, 0 },
        { ["hookableButton"], p => p.Hookable, false },
        { ["positionXUpButton", "positionYDownButton"], p => p.Position, Block + new Vector2(0.5f, -0.5f) },
        { ["rotationDownButton"], p => p.Rotation, -15f },
        { ["sizeYUpButton"], p => p.Size, new Vector2(3f, 3.5f) },
    };

    [Theory]
    [MemberData(nameof(FieldSteps))]
    public void The_field_panel_steps_the_selected_piece_within_its_range(string[] clicks, Func<LevelPiece, object> read, object expected)
    {
        // The panel works on the selection, so the block is tapped first. The clicks follow 0.2
        // seconds apart, the third at 0.9, well before the run ends at 2.0.
        var events = new List<string> { Tap(0.2, ScreenOf(Block)) };
        events.AddRange(clicks.Select((name, i) => Click(0.5 + 0.2 * i, name)));

        var (level, _) = _run.Run(2.0, [.. events]);

        Assert.Equal(expected, read(level.Pieces[_run.BlockIndex]));
    }

    [Fact]
    public void Duplicates_go_two_right_and_two_down_and_stay_selected()
    {
        var (level, screen) = _run.Run(1.5, Tap(0.2, ScreenOf(Peg)), Click(0.5, "DuplicateButton"), Key(0.8, "Ctrl+D"));

        Assert.Equal(_run.Pieces.Count + 2, level.Pieces.Count);
        // The second copy is made from the first, because the selection moves on to each new
        // piece; hence offsets of 2 and then 4 from the peg.
        Assert.Equal(Peg + new Vector2(2f, -2f), level.Pieces[^2].Position);
        Assert.Equal(Peg + new Vector2(4f, -4f), level.Pieces[^1].Position);
        Assert.Equal([level.Pieces.Count - 1], screen.Selection);
    }

    [Theory]
    [InlineData("DeleteButton")]
    [InlineData("Delete")]
    public void A_box_selects_the_pieces_wholly_inside_it_and_delete_takes_them_out(string delete)
    {
        // The box button comes first, since a drag on empty space would otherwise pan. The two
        // cases send the same command, once by the button and once by the key.
        var (level, screen) = _run.Run(2.0,
            Click(0.2, "BoxButton"),
            Drag(0.4, ScreenOf(new Vector2(-12f, 18f)), ScreenOf(new Vector2(12f, 32f))),
            delete == "Delete" ? Key(1.0, delete) : Click(1.0, delete));

        // The walls and the ground reach out of the box: only the block and the peg are gone.
        Assert.Equal(_run.Pieces.Where((_, i) => i != _run.BlockIndex && i != _run.PegIndex).Select(p => (p.Type, p.Position)),
            level.Pieces.Select(p => (p.Type, p.Position)));
        Assert.Empty(screen.Selection);
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer_and_a_drag_on_empty_space_pans()
    {
        var (_, zoomed) = _run.Run(1.0, Wheel(0.2, 2f, ScreenOf(Block)));
        Assert.True(zoomed.View.Distance < EditorScreen.StartDistance, $"distance {zoomed.View.Distance}");
        // The block was under the pointer when the wheel turned, so it must still be there at the
        // new distance.
        var under = zoomed.View.ToLevel(ScreenOf(Block), ScreenSize);
        Assert.Equal(Block.X, under.X, 3);
        Assert.Equal(Block.Y, under.Y, 3);

        var (level, panned) = _run.Run(1.0, Drag(0.2, ScreenOf(Empty), ScreenOf(Empty) + new Vector2(-330f, 0f)));
        // Dragging the level 330 pixels to the left moves the centre 10 units to the right, so one
        // unit is 33 pixels at the starting distance.
        Assert.Equal(EditorScreen.StartCenter.X + 10f, panned.View.Center.X, 1);
        Assert.Equal(_run.Pieces, level.Pieces);
    }

    [Fact]
    public void Saved_edits_read_back_as_the_same_level_and_a_second_save_writes_the_same_bytes()
    {
        // The saw stays selected after it is placed, so the speed button acts on it. The peg is
        // dragged only after that, because pressing it changes the selection.
        var (level, _) = _run.Run(3.0,
            Click(0.2, "PaletteSaw"), Tap(0.3, ScreenOf(new Vector2(-4f, 34f))),
            Click(0.6, "speedUpButton"),
            Drag(0.8, ScreenOf(Peg), ScreenOf(Peg + new Vector2(1f, 1f))),
            Click(1.4, "SaveButton"));

        Assert.False(level.IsDirty);
        byte[] first = File.ReadAllBytes(_run.LevelPath);
        var read = LevelReader.Load(_run.LevelPath);
        Assert.Equal(level.Pieces, read.Pieces);
        Assert.Equal(195f, read.Pieces[^1].Speed);
        Assert.Equal(Peg + Vector2.One, read.Pieces[_run.PegIndex].Position);

        // This run opens the file saved above and changes nothing, so any difference in the bytes
        // would come from reading and writing alone.
        var (again, _) = _run.Run(1.0, Click(0.2, "SaveButton"));
        Assert.Equal(level.Pieces, again.Pieces);
        Assert.Equal(first, File.ReadAllBytes(_run.LevelPath));
    }

    [Fact]
    public void A_fourth_key_is_shown_on_that_key_and_save_leaves_the_file_as_it_was()
    {
        byte[] before = File.ReadAllBytes(_run.LevelPath);
        var events = new List<string>();
        // Each key must be armed again, as one press on the level uses the palette choice up. They
        // land at x = -9, -3, 3 and 9, the last at 1.6 seconds, before the save at 2.0.
        for (int i = 0; i < 4; i++)
        {
            events.Add(Click(0.2 + 0.4 * i, "PaletteKey"));
            events.Add(Tap(0.4 + 0.4 * i, ScreenOf(new Vector2(-9f + 6f * i, 36f))));
        }
        events.Add(Click(2.0, "SaveButton"));

        var (level, screen) = _run.Run(2.5, [.. events]);

        var problem = Assert.IsType<LevelProblem>(level.Problem);
        // The problem points at the key placed last, the one that broke the limit, and not at the
        // first three.
        Assert.Equal(level.Pieces.Count - 1, problem.PieceIndex);
        Assert.True(screen.ProblemNote!.GameObject.ActiveSelf);
        Assert.Equal(problem.Reason, screen.ProblemNote.Text);
        Assert.Contains("PROBLEM", screen.Status!.Text, StringComparison.Ordinal);
        Assert.Contains("not saved", screen.Message!.Text, StringComparison.Ordinal);
        // The refused save must not touch the file at all, so the bytes are compared and not just
        // the pieces.
        Assert.Equal(before, File.ReadAllBytes(_run.LevelPath));
    }
}
