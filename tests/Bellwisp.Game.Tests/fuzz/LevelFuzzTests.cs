using System.Text;
using System.Text.RegularExpressions;
using Bellwisp.Fuzzing;
using Bellwisp.Game.Data.Levels;
using CsCheck;
using Xunit.Abstractions;

namespace Bellwisp.Game.Tests.Fuzz;

/// <summary>
/// Level files broken on purpose are either read into a level the game can use or refused with one line that
/// names the file, the line and column, the place and the reason; never another exception, never a hang.
/// </summary>
public sealed partial class LevelFuzzTests(ITestOutputHelper output)
{
    private const string Source = "levels/Level7.json";

    private static readonly JsonMutator Mutator = new(BuiltInLevelFiles.FieldNames, BuiltInLevelFiles.TypeNames);

    /// <summary>Mutated built-in levels: the structure first, then sometimes the bytes.</summary>
    private static readonly Gen<byte[]> MutatedLevels =
        Gen.Select(Gen.Int[0, BuiltInLevelFiles.All.Count - 1], JsonMutator.Edit.Array[1, 6], JsonMutator.ByteEdits,
            (level, edits, bytes) => JsonMutator.Apply(Mutator.Apply(BuiltInLevelFiles.All[level].Tree, edits).ToUtf8(), bytes));

    /// <summary>Noise: any bytes, and text made of the characters JSON is built from.</summary>
    private static readonly Gen<byte[]> Noise = Gen.OneOf(
        Gen.Byte.Array[0, 400],
        Gen.Char["{}[]\":,0123456789.-eE+ tfnrulasNIy/*\\\n"].Array[0, 400].Select(c => Encoding.UTF8.GetBytes(c)));

    [Fact]
    public void Mutated_built_in_levels_are_read_or_refused_with_one_clear_line()
    {
        long ran = FuzzRun.Check(MutatedLevels, ReadOrRefuse, cases: 4000, print: FuzzRun.Excerpt);

        output.WriteLine($"{ran} mutated levels, no crash");
    }

    [Fact]
    public void Noise_is_refused_with_one_clear_line()
    {
        long ran = FuzzRun.Check(Noise, ReadOrRefuse, cases: 3000, print: FuzzRun.Excerpt);

        output.WriteLine($"{ran} noise inputs, no crash");
    }

    [Fact]
    public void Every_built_in_level_cut_short_at_any_byte_is_refused_with_one_clear_line()
    {
        long cuts = 0;
        foreach (var (_, bytes, _) in BuiltInLevelFiles.All)
        {
            // Only the whitespace after the closing brace can go and leave a whole level.
            int end = Array.LastIndexOf(bytes, (byte)'}');
            for (int length = 0; length <= end; length++)
            {
                var error = Assert.Throws<LevelFormatException>(() => LevelReader.Parse(Source, bytes.AsSpan(0, length)));
                AssertClear(error.Message);
                cuts++;
            }
        }

        output.WriteLine($"{cuts} cuts, each refused");
    }

    [Theory]
    [InlineData("[NaN, 0]", ": not valid JSON: 'N' is an invalid start of a value.")]
    [InlineData("[Infinity, 0]", ": not valid JSON: 'I' is an invalid start of a value.")]
    [InlineData("[0, 1e400]", "pieces[0].position[1]: the number 1e400 is too large")]
    [InlineData("[0, -1e39]", "pieces[0].position[1]: must be from -10000 to 10000, got -1e39")]
    public void Numbers_json_does_not_have_are_refused_at_their_place(string position, string expected)
    {
        string level = $$"""{ "pieces": [ { "type": "key", "position": {{position}} }, { "type": "exit", "position": [0, 90], "size": [4, 4] } ] }""";

        var error = Assert.Throws<LevelFormatException>(() => LevelReader.Parse(Source, Encoding.UTF8.GetBytes(level)));

        Assert.EndsWith(expected, error.Message, StringComparison.Ordinal);
        AssertClear(error.Message);
    }

    [Theory]
    [InlineData("{ \"name\": \"\u00ff\u00fe\", \"pieces\": [] }", ":1:12: not valid JSON: the text is not UTF-8 from here (byte 0xFF)")]
    [InlineData("{ \"name\": \"ok\", \" pieces\": [] }", ":1:17: \" pieces\": unknown field (expected \"name\", \"pieces\")")]
    [InlineData("{ \"pieces\": [ { \"type\": \"wall\\u0007\" } ] }", ":1:25: pieces[0].type: unknown piece type \"wall\\u0007\" (expected one of")]
    [InlineData("{ \"pieces\": [ { \"type\": \"LONG\" } ] }", "pieces[0].type: unknown piece type \"xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx… (5000 characters)\"")]
    public void Text_from_the_file_is_quoted_short_and_printable(string level, string expected)
    {
        // Latin-1 stands for raw bytes here, so that a case can hold bytes that are not UTF-8.
        byte[] bytes = Encoding.Latin1.GetBytes(level.Replace("LONG", new string('x', 5000), StringComparison.Ordinal));

        var error = Assert.Throws<LevelFormatException>(() => LevelReader.Parse(Source, bytes));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        AssertClear(error.Message);
    }

    private static void ReadOrRefuse(byte[] bytes)
    {
        LevelFile level;
        try
        {
            level = LevelReader.Parse(Source, bytes);
        }
        catch (LevelFormatException e)
        {
            AssertClear(e.Message);
            return;
        }
        AssertUsable(level);
    }

    /// <summary>One short printable line: the file, line:column, the place, the reason.</summary>
    internal static void AssertClear(string message) => FuzzRun.AssertOneClearLine(message, Clear());

    /// <summary>What the reader promises of a level it accepts: one exit, every number finite and in its range.</summary>
    internal static void AssertUsable(LevelFile level)
    {
        Assert.Single(level.OfType(PieceType.Exit));
        foreach (var piece in level.Pieces)
        {
            float[] numbers =
            [
                piece.Position.X, piece.Position.Y, piece.Size.X, piece.Size.Y, piece.Radius, piece.Width, piece.Length,
                piece.Rotation, piece.HitPoints, piece.Speed, piece.Spin.X, piece.Spin.Y, piece.Spin.Z, piece.Mass,
                piece.CenterOfMass.X, piece.CenterOfMass.Y,
            ];
            Assert.All(numbers, n => Assert.True(float.IsFinite(n) && Math.Abs(n) <= PieceFields.MaxCoordinate, $"{piece.Place}: {n}"));
            Assert.InRange(piece.Score, 0, (int)PieceFields.MaxScore);
        }
    }

    [GeneratedRegex(@"^levels/Level7\.json:\d+:\d+: \S.*: \S.*$")]
    private static partial Regex Clear();
}
