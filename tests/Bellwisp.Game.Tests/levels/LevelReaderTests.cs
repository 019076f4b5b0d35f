/*
 * Checks LevelReader.Parse on texts held in memory: what it rejects and with which message, which
 * limits it still accepts, and which defaults it fills in. Most cases wrap a piece in Level, which
 * puts a floor before it and an exit after it, so the piece under test is usually pieces[1]. In
 * the bad files a mark shows where the error must point; the theory takes it out, works out line
 * and column from its position, and compares them with the start of the message.
 */
using System.Numerics;
using System.Text;
using Bellwisp.Game.Data.Levels;

namespace Bellwisp.Game.Tests.Levels;

/// <summary>What a level file may say, and the one-line error for what it may not: the file, the place, the reason.</summary>
public sealed class LevelReaderTests
{
    /// <summary>
    /// Only a label handed to Parse for its messages and the level's Source; nothing is read from
    /// this path. Within this class the name hides System.IO.File.
    /// </summary>
    private const string File = "levels/Level9.json";

    /// <summary>Where the error must point is marked with '§' in the case's text; the mark is taken out before reading.</summary>
    private const char Mark = '§';

    /// <summary>
    /// The floor spans -3 to -1 in height, below the ball's start, so it does not set off the check
    /// for a ball inside a wall.
    /// </summary>
    private const string Floor = """{ "type": "wall", "position": [0, -2], "size": [32, 2] }""";
    private const string Exit = """{ "type": "exit", "position": [0, 40], "size": [30, 20] }""";

    /// <summary>A level of a floor, <paramref name="piece"/> and an exit, one piece per line.</summary>
    private static string Level(string piece) => $$"""
        {
          "name": "Test",
          "pieces": [
            {{Floor}},
            {{piece}},
            {{Exit}}
          ]
        }
        """;

    /// <summary>An exit as the level's second piece, so that the frame's own exit is the second one.</summary>
    private static string SecondExit()
    {
        // The text now holds the same exit twice, and the last one is the frame's own. The mark
        // goes there because the reader must blame the second exit, pieces[2], and not the first.
        string text = Level(Exit);
        int last = text.LastIndexOf(Exit, StringComparison.Ordinal);
        return text.Insert(last, Mark.ToString());
    }

    /// <summary>
    /// Some numbers need care. 1e-50 and 1e-46 are above 0 as doubles but become 0 as floats, so
    /// the check has to look at the float. The overlapping elevators span 10 to 30 and 25 to 45 in
    /// height and share X from 8 to 14. The tumblers take indexes 1 to MaxLoosePieces, which puts
    /// the cube one too many at MaxLoosePieces + 1. For broken JSON the third column holds the
    /// start of the message, as there is no place to name.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFiles => new()
    {
        // case, file text with the mark, place, reason
        { "unknown piece type", Level("""{ "type": §"spring", "position": [0, 5] }"""), "pieces[1].type", "unknown piece type \"spring\"" },
        { "no type", Level("""§{ "position": [0, 5] }"""), "pieces[1]", "missing \"type\"" },
        { "missing field", Level("""§{ "type": "wall", "position": [0, 5] }"""), "pieces[1].size", "missing" },
        { "number for a pair", Level("""{ "type": "wall", "position": [0, 5], "size": §4 }"""), "pieces[1].size", "expected [width, height], 2 numbers, got the number 4" },
        { "short pair", Level("""{ "type": "wall", "position": §[0], "size": [4, 4] }"""), "pieces[1].position", "got an array of 1" },
        { "text for a number", Level("""{ "type": "wall", "position": [0, 5], "size": [§"3", 2] }"""), "pieces[1].size[0]", "expected a number, got the string \"3\"" },
        { "huge coordinate", Level("""{ "type": "peg", "position": [§1e300, 5] }"""), "pieces[1].position[0]", "must be from -10000 to 10000, got 1e300" },
        { "beyond a double", Level("""{ "type": "peg", "position": [3, §1e999] }"""), "pieces[1].position[1]", "the number 1e999 is too large" },
        { "zero size", Level("""{ "type": "wall", "position": [0, 5], "size": [§0, 2] }"""), "pieces[1].size[0]", "must be greater than 0" },
        { "radius that is 0 as a float", Level("""{ "type": "peg", "position": [0, 5], "radius": §1e-50 }"""), "pieces[1].radius", "must be greater than 0 and at most 100, got 1e-50" },
        { "size that is 0 as a float", Level("""{ "type": "wall", "position": [0, 5], "size": [4, §1e-46] }"""), "pieces[1].size[1]", "must be greater than 0 and at most 1000, got 1e-46" },
        { "negative hit points", Level("""{ "type": "block", "position": [0, 5], "hp": §-3 }"""), "pieces[1].hp", "must be greater than 0" },
        { "fraction of a score", Level("""{ "type": "block", "position": [0, 5], "score": §1.5 }"""), "pieces[1].score", "expected a whole number, got 1.5" },
        { "text for a flag", Level("""{ "type": "peg", "position": [0, 5], "hookable": §"yes" }"""), "pieces[1].hookable", "expected true or false" },
        { "unknown field", Level("""{ "type": "peg", "position": [0, 5], §"colour": "red" }"""), "pieces[1].colour", "unknown field for a peg" },
        { "field twice", Level("""{ "type": "peg", "position": [0, 5], §"position": [1, 5] }"""), "pieces[1].position", "appears twice" },
        { "spin of two", Level("""{ "type": "cube", "position": [0, 5], "spin": §[1, 2] }"""), "pieces[1].spin", "expected [x, y, z], 3 numbers" },
        { "ball inside a wall", Level("""§{ "type": "wall", "position": [0, 1], "size": [4, 4] }"""), "pieces[1]", "the ball starts inside this wall" },
        { "ball inside an elevator", Level("""§{ "type": "elevator", "position": [0, 10], "size": [8, 20] }"""), "pieces[1]", "the ball starts inside this elevator" },
        { "second exit", SecondExit(), "pieces[2]", "a second exit zone" },
        { "fourth key", Level("""{ "type": "key", "position": [0, 5] }, { "type": "key", "position": [0, 9] }, { "type": "key", "position": [0, 13] }, §{ "type": "key", "position": [0, 17] }"""), "pieces[4]", "at most 3 keys" },
        { "overlapping elevators", Level("""{ "type": "elevator", "position": [10, 20], "size": [8, 20] }, §{ "type": "elevator", "position": [12, 35], "size": [8, 20] }"""), "pieces[2]", "overlaps the elevator pieces[1]" },
        { "loose piece past the bound", Level(string.Concat(Enumerable.Repeat("""{ "type": "tumbler", "position": [20, 5] }, """, LevelReader.MaxLoosePieces)) + """§{ "type": "cube", "position": [20, 9] }"""), $"pieces[{LevelReader.MaxLoosePieces + 1}]", $"at most {LevelReader.MaxLoosePieces} cubes and tumblers" },
        { "no exit", "{ \"pieces\": §[ " + Floor + " ] }", "pieces", "has no exit zone" },
        { "not an object", "§[ " + Floor + " ]", "(top)", "expected an object" },
        { "unknown top field", "{ §\"levels\": [], \"pieces\": [ " + Exit + " ] }", "levels", "unknown field" },
        { "no pieces", "§{ \"name\": \"Empty\" }", "pieces", "missing" },
        { "NaN", Level("""{ "type": "peg", "position": [§NaN, 5] }"""), "not valid JSON", "" },
        { "Infinity", Level("""{ "type": "peg", "position": [0, §Infinity] }"""), "not valid JSON", "" },
        { "missing comma", Level("""{ "type": "peg" §"position": [0, 5] }"""), "not valid JSON", "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_one_line_naming_the_file_the_line_and_column_the_place_and_the_reason(
        string name, string marked, string place, string reason)
    {
        // The mark's index is also the index of the character behind it once the mark is removed,
        // so positions taken from the prefix hold for the clean text.
        int at = marked.IndexOf(Mark, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{name}: the case has no mark");
        string text = marked.Remove(at, 1);
        string prefix = marked[..at];
        int line = prefix.Count(c => c == '\n') + 1;
        // Line and column count from 1. Without a line break LastIndexOf gives -1 and the line
        // starts at 0: in the "no exit" case the mark is at index 12, so the error belongs at
        // 1:13.
        int column = at - (prefix.LastIndexOf('\n') + 1) + 1;

        var error = Assert.Throws<LevelFormatException>(() => LevelReader.Parse(File, Encoding.UTF8.GetBytes(text)));

        // An error must fit on one line, even where the JSON parser's own complaint is passed on.
        Assert.DoesNotContain('\n', error.Message);
        Assert.StartsWith($"{File}:{line}:{column}: {place}", error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // The parts an editor shows on the piece make up the same line.
        Assert.Equal(error.Message, error.Place.Length > 0 ? $"{File}:{line}:{column}: {error.Place}: {error.Reason}" : $"{File}:{error.Reason}");
    }

    [Fact]
    public void Elevators_that_only_touch_and_loose_pieces_at_the_bound_are_taken()
    {
        // The first elevator spans 10 to 30 in height and the second 30 to 50: a shared edge is
        // not an overlap.
        string touching = """{ "type": "elevator", "position": [10, 20], "size": [8, 20] }, { "type": "elevator", "position": [10, 40], "size": [8, 20] }, """;
        string loose = string.Concat(Enumerable.Repeat("""{ "type": "tumbler", "position": [20, 5] }, """, LevelReader.MaxLoosePieces));

        // Level adds a comma after the piece, so the separator left by the last repeat is trimmed.
        var level = LevelReader.Parse(File, Encoding.UTF8.GetBytes(Level(touching + loose.TrimEnd(',', ' '))));

        Assert.Equal((2, LevelReader.MaxLoosePieces), (level.OfType(PieceType.Elevator).Count(), level.OfType(PieceType.Tumbler).Count()));
    }

    [Fact]
    public void Left_out_fields_take_their_defaults_and_a_cube_s_size_is_its_edge()
    {
        // Four pieces go in where Level expects one, so behind the floor they take the indexes 1
        // to 4. The comment line and the comma after the saw's position are part of the test.
        var level = LevelReader.Parse(File, Encoding.UTF8.GetBytes(Level("""
            { "type": "block", "position": [0, 5] },
            { "type": "peg", "position": [4, 5], "hookable": false },
            { "type": "cube", "position": [8, 5], "size": 2 },
            // comments and trailing commas are fine in a hand-written file
            { "type": "saw", "position": [-6, 5], }
            """)));

        var block = level.Pieces[1];
        // The block gives only its position; the size, hit points, score and hookable flag are the
        // defaults.
        Assert.Equal((PieceType.Block, new Vector2(3f, 3f), 20f, 10, true), (block.Type, block.Size, block.HitPoints, block.Score, block.Hookable));
        var peg = level.Pieces[2];
        Assert.Equal((0.75f, false), (peg.Radius, peg.Hookable));
        // A cube's "size" is a single number in the file, and the reader uses it for both width
        // and height.
        Assert.Equal(new Vector2(2f, 2f), level.Pieces[3].Size);
        var saw = level.Pieces[4];
        Assert.Equal((2f, 180f, 180), (saw.Radius, saw.Speed, saw.ExtraSpeed));
        Assert.Equal("Test", level.Name);
        Assert.Equal(File, level.Source);
    }

    [Fact]
    public void Positions_count_characters_not_bytes_on_a_line_with_accents()
    {
        // In UTF-8 the É takes two bytes and the ✓ three, so a column counted in bytes would come
        // out 3 too high.
        string text = "{ \"name\": \"Élan ✓\", \"pieces\": [ { \"type\": \"peg\", \"position\": [0, 5], \"radius\": -1 } ] }";
        var error = Assert.Throws<LevelFormatException>(() => LevelReader.Parse(File, Encoding.UTF8.GetBytes(text)));
        int column = text.IndexOf("-1", StringComparison.Ordinal) + 1;
        Assert.StartsWith($"{File}:1:{column}: pieces[0].radius", error.Message, StringComparison.Ordinal);
    }
}
