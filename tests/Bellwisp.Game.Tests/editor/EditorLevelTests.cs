/*
 * Drives EditorLevel through edits, undo, redo and refused saves, comparing whole snapshots of
 * name, pieces and JSON. The tests open a path with no file behind it, which gives a new level of
 * five pieces, so the first piece added has index 5. Edits is an ordered script: later entries use
 * indices left by earlier ones and can't be reordered freely. InvalidEdits pairs an edit with the
 * exact problem expected, which the editor, its save message and the game's reader must all report
 * alike.
 */
using System.Numerics;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Editor;

namespace Bellwisp.Game.Tests.Editor;

/// <summary>Editing a level: undo and redo of every kind of change, and problems the game's reader would refuse.</summary>
public sealed class EditorLevelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own empty folder,
    /// which Dispose removes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bellwisp-editor-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Nothing creates this file beforehand; it exists only once a test has saved.
    /// </summary>
    private string LevelPath => Path.Combine(_dir, "Level1.json");

    /// <summary>Edits of every kind, each one undo step; the new level's exit is piece 4.</summary>
    private static readonly (string What, Action<EditorLevel> Edit)[] Edits =
    [
        ("add", level => level.Add(EditorLevel.NewPiece(PieceType.Peg, new Vector2(3f, 20f)))),
        ("add", level => level.Add(EditorLevel.NewPiece(PieceType.Block, new Vector2(-5f, 30f)))),
        ("replace", level => level.Replace(5, level.Pieces[5] with { Position = new Vector2(4f, 22f), Radius = 1.5f })),
        ("name", level => level.Name = "Ladder"),
        ("duplicate", level => level.Duplicate([5, 6], new Vector2(0f, 10f))),
        ("remove", level => level.Remove([7, 5])),
        ("grouped", level =>
        {
            // The outer scope stays open until the lambda returns, so all six replacements become
            // one undo step. Closing a nested scope must not record a step of its own.
            using var drag = level.BeginChange("move");
            for (int step = 1; step <= 3; step++)
            {
                // Each pass reads the piece as the last pass left it, so the offsets add up: 1 + 2
                // + 3 moves it 6 units along X.
                level.Replace(5, level.Pieces[5] with { Position = level.Pieces[5].Position + new Vector2(step, 0f) });
                using (level.BeginChange("nested"))
                {
                    level.Replace(0, level.Pieces[0] with { Size = level.Pieces[0].Size + new Vector2(0f, 1f) });
                }
            }
        }),
        ("field", level => level.Replace(6, PieceFieldValues.With(level.Pieces[6], PieceFields.Of(PieceType.Block)[3], 55f))),
    ];

    [Fact]
    public void Undo_and_redo_walk_back_and_forth_through_every_earlier_state_exactly()
    {
        var level = EditorLevel.Open(LevelPath);
        // Holds the starting state and then one state per edit, so states[i] is the level after i
        // edits. Eight edits give nine states.
        var states = new List<(string Name, LevelPiece[] Pieces, string Json)> { Snapshot(level) };
        foreach (var (what, edit) in Edits)
        {
            int version = level.Version;
            edit(level);
            Assert.True(level.Version > version, what);
            AssertNumbered(level);
            states.Add(Snapshot(level));
            // Neighbouring states must differ, or an undo that did nothing could pass the
            // comparison below.
            Assert.NotEqual(states[^2].Json, states[^1].Json);
        }

        // The level already stands in the last state, so the first undo must land on the one
        // before it, at Count - 2.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            int version = level.Version;
            level.Undo();
            // Version counts changes and is not a position in the history: it goes up by one on an
            // undo too.
            Assert.Equal(version + 1, level.Version);
            AssertState(states[i], level);
        }
        // An empty history after exactly one undo per edit shows that each edit, the grouped one
        // included, was a single step.
        Assert.False(level.CanUndo);
        for (int i = 1; i < states.Count; i++)
        {
            level.Redo();
            AssertState(states[i], level);
        }
        Assert.False(level.CanRedo);
    }

    [Fact]
    public void A_new_edit_clears_redo_and_undo_then_returns_to_before_it()
    {
        var level = EditorLevel.Open(LevelPath);
        foreach (var (_, edit) in Edits.Take(4))
        {
            edit(level);
        }
        // Undoing two of the four edits leaves steps on both sides, so there is a redo for the new
        // edit to clear.
        level.Undo();
        level.Undo();
        var beforeEdit = Snapshot(level);
        Assert.True(level.CanRedo);

        level.Add(EditorLevel.NewPiece(PieceType.Key, new Vector2(0f, 50f)));

        Assert.False(level.CanRedo);
        level.Undo();
        AssertState(beforeEdit, level);
        // Only the old redo steps are gone: the edit just undone can itself be redone.
        Assert.True(level.CanRedo);
    }

    [Fact]
    public void A_change_that_ends_where_it_began_or_changes_nothing_is_no_undo_step()
    {
        var level = EditorLevel.Open(LevelPath);
        // Gives the history one known step, whose label must still be on top after all the changes
        // below that come to nothing.
        level.Add(EditorLevel.NewPiece(PieceType.Peg, new Vector2(3f, 20f)));
        string undo = level.UndoWhat!;
        var start = level.Pieces[5];

        using (level.BeginChange("move"))
        {
            level.Replace(5, start with { Position = new Vector2(9f, 9f) });
            // Undo is blocked while a change is open, although the step from the Add is still
            // there.
            Assert.False(level.CanUndo);
            // Puts the starting piece back before the scope closes, so the change as a whole has
            // no effect and must leave no step.
            level.Replace(5, start);
        }
        // The same rule outside a scope: an equal piece, an equal name and an empty removal record
        // nothing.
        level.Replace(5, start);
        level.Name = level.Name;
        level.Remove([]);

        Assert.Equal(undo, level.UndoWhat);
        // A single undo empties the history, so the Add was the only step recorded.
        level.Undo();
        Assert.False(level.CanUndo);
    }

    [Fact]
    public void A_piece_keeps_only_its_type_s_fields_and_a_cube_stays_a_cube()
    {
        var level = EditorLevel.Open(LevelPath);
        // Sets what a cube must not keep: unequal sides, a radius and a wrong index.
        var cube = EditorLevel.NewPiece(PieceType.Cube, new Vector2(5f, 40f)) with { Size = new Vector2(4f, 7f), Radius = 3f, Index = 99 };

        int index = level.Add(cube);

        // The sides become 4 by 4, taken from X with the 7 dropped; the radius returns to that of
        // a new piece, and the index becomes the piece's place in the list.
        Assert.Equal(EditorLevel.NewPiece(PieceType.Cube, new Vector2(5f, 40f)) with { Size = new Vector2(4f), Index = index }, level.Pieces[index]);
        // The reader must arrive at the same pieces, or a saved level would differ from the one on
        // screen.
        Assert.Equal(level.Pieces, LevelReader.Parse("test", System.Text.Encoding.UTF8.GetBytes(level.ToJson())).Pieces);
    }

    /// <summary>
    /// An index of -1 marks a problem of the whole level, such as a missing exit, that no single
    /// piece can be blamed for.
    /// </summary>
    public static TheoryData<string, Action<EditorLevel>, int, string, string> InvalidEdits => new()
    {
        // case, the edit on a new level (exit at 4), the piece, the place and the reason the reader gives
        {
            "fourth key",
            level =>
            {
                // The new level fills indices 0 to 4, so the keys land on 5 to 8 and the fourth,
                // the one too many, is reported at 8.
                for (int i = 0; i < 4; i++)
                {
                    level.Add(EditorLevel.NewPiece(PieceType.Key, new Vector2(i * 3f, 20f)));
                }
            },
            8, "pieces[8]", "key 4: a level has at most 3 keys, the keys one prize needs"
        },
        {
            "ball start inside a wall",
            level => level.Add(EditorLevel.NewPiece(PieceType.Wall, new Vector2(0.5f, 0.5f))),
            5, "pieces[5]", "the ball starts inside this wall: it starts at [0, 0] and is 2 units across"
        },
        {
            "overlapping lifts",
            level =>
            {
                // The later lift is the one reported, and the reason names the earlier.
                level.Add(EditorLevel.NewPiece(PieceType.Elevator, new Vector2(0f, 30f)));
                level.Add(EditorLevel.NewPiece(PieceType.Elevator, new Vector2(4f, 45f)));
            },
            6, "pieces[6]", "overlaps the elevator pieces[5]; two elevators must not overlap"
        },
        {
            "negative radius",
            level =>
            {
                level.Add(EditorLevel.NewPiece(PieceType.Peg, new Vector2(3f, 20f)));
                level.Replace(5, PieceFieldValues.With(level.Pieces[5], PieceFields.Of(PieceType.Peg)[1], -1f));
            },
            5, "pieces[5].radius", "must be greater than 0 and at most 100, got -1"
        },
        {
            "score out of range",
            level =>
            {
                level.Add(EditorLevel.NewPiece(PieceType.Block, new Vector2(5f, 20f)));
                level.Replace(5, level.Pieces[5] with { Score = 100_001 });
            },
            5, "pieces[5].score", "must be from 0 to 100000, got 100001"
        },
        {
            "no exit",
            level => level.Remove([4]),
            -1, "pieces", "has no exit zone (a piece of type \"exit\"), so the level could never end"
        },
    };

    [Theory]
    [MemberData(nameof(InvalidEdits))]
    public void An_invalid_edit_is_reported_on_its_piece_and_not_saved(string what, Action<EditorLevel> edit, int index, string place, string reason)
    {
        var level = EditorLevel.Open(LevelPath);
        // Puts known valid bytes on disk first, so that the refused save can be shown to leave
        // them alone.
        Assert.True(level.Save().Saved);
        byte[] saved = File.ReadAllBytes(LevelPath);

        edit(level);

        Assert.Equal(new LevelProblem(index, place, reason), level.Problem);
        var outcome = level.Save();
        Assert.False(outcome.Saved, what);
        Assert.Equal($"not saved: {place}: {reason}", outcome.Message);
        Assert.Equal(saved, File.ReadAllBytes(LevelPath));
        // A refused save must not leave a second file, such as a temporary one, beside the level.
        Assert.Single(Directory.GetFiles(_dir));
        // The game refuses the same text with the same words.
        var refused = Assert.Throws<LevelFormatException>(() => LevelReader.Parse(LevelPath, System.Text.Encoding.UTF8.GetBytes(level.ToJson())));
        Assert.EndsWith($": {place}: {reason}", refused.Message, StringComparison.Ordinal);

        // The refused save must not disturb the history: undoing the edit has to bring back a
        // level that is valid and can be saved.
        while (level.Problem is not null)
        {
            level.Undo();
        }
        Assert.True(level.Save().Saved);
    }

    /// <summary>
    /// Copies the pieces into an array, so that later edits can't reach into a state already
    /// recorded.
    /// </summary>
    private static (string Name, LevelPiece[] Pieces, string Json) Snapshot(EditorLevel level) =>
        (level.Name, level.Pieces.ToArray(), level.ToJson());

    private static void AssertState((string Name, LevelPiece[] Pieces, string Json) expected, EditorLevel level)
    {
        Assert.Equal(expected.Name, level.Name);
        Assert.Equal(expected.Pieces, level.Pieces);
        Assert.Equal(expected.Json, level.ToJson());
    }

    /// <summary>
    /// Each piece's Index must equal its position after any edit, because edits and reported
    /// problems address pieces by that number.
    /// </summary>
    private static void AssertNumbered(EditorLevel level)
    {
        for (int i = 0; i < level.Pieces.Count; i++)
        {
            Assert.Equal(i, level.Pieces[i].Index);
        }
    }
}
