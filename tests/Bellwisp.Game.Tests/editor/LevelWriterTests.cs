/*
 * Checks LevelWriter from two sides: the exact text it produces, and what LevelReader makes of
 * that text. The theories over PieceType build their pieces from the PieceFields tables, so a new
 * type or field is tested without a change here. ReadBack wraps a piece in a level the reader
 * accepts, and OffDefault supplies the values. The property test then pushes random floats through
 * the same round trip.
 */
using System.Numerics;
using System.Text;
using Bellwisp.Game.Data.Levels;
using CsCheck;

namespace Bellwisp.Game.Tests.Editor;

/// <summary>What the writer puts in a file, checked by reading it back with the game's reader.</summary>
public sealed class LevelWriterTests
{
    private static readonly LevelPiece Exit = new LevelPiece(PieceType.Exit, 0)
    {
        Position = new Vector2(0f, 500f),
        Size = new Vector2(30f, 20f),
    };

    public static TheoryData<PieceType> Types() => [.. Enum.GetValues<PieceType>()];

    [Theory]
    [MemberData(nameof(Types))]
    public void Every_field_of_every_type_set_off_its_default_is_written_and_read_back(PieceType type)
    {
        // With returns a changed piece each time, so the loop builds up one piece with every field
        // of its type set.
        var piece = new LevelPiece(type, 0);
        foreach (var field in PieceFields.Of(type))
        {
            piece = PieceFieldValues.With(piece, field, OffDefault(field));
        }

        var read = ReadBack(piece);

        Assert.Equal(piece, read);
        foreach (var field in PieceFields.Of(type))
        {
            // Comparing the pieces isn't enough: if With ignored a field, both sides would agree
            // on its default. This checks that the value itself arrived.
            Assert.Equal(OffDefault(field), PieceFieldValues.Get(read, field));
        }
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void A_piece_at_its_defaults_is_written_with_only_its_type_and_required_fields(PieceType type)
    {
        var piece = new LevelPiece(type, 0);
        foreach (var field in PieceFields.Of(type))
        {
            // A field without a default gets some other value in range; the rest are set to their
            // defaults, which the writer must then leave out.
            piece = PieceFieldValues.With(piece, field, field.Default ?? OffDefault(field));
        }
        string required = string.Concat(PieceFields.Of(type).Where(f => f.Required).Select(f => $", \"{f.Name}\": "));

        // The lines before are "{", the name and "pieces", so index 3 is the first piece.
        string line = LevelWriter.Write(new LevelFile("test", "", [piece])).Split('\n')[3];

        Assert.Equal($"{{\"type\": \"{PieceFields.NameOf(type)}\"{required}", Keys(line));
        Assert.Equal(piece, ReadBack(piece));
    }

    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(9f, "9")]
    [InlineData(-0f, "0")]
    [InlineData(0.000001f, "0.000001")]
    [InlineData(-1.25e-7f, "-0.000000125")]
    [InlineData(1e20f, "100000000000000000000")]
    [InlineData(33.22615539549864f, "33.226154")]
    public void A_number_is_written_in_the_shortest_plain_form(float value, string text)
    {
        // Only the text is checked here, without the reader, so the values needn't make a level it
        // would accept.
        var piece = new LevelPiece(PieceType.Key, 0) { Position = new Vector2(value, 300f) };

        string line = LevelWriter.Write(new LevelFile("test", "", [piece])).Split('\n')[3];

        // Only the type and position appear because the key's other fields are at their defaults.
        Assert.Equal($"    {{\"type\": \"key\", \"position\": [{text}, 300]}}", line);
    }

    [Fact]
    public void Any_coordinate_in_range_reads_back_to_the_same_float()
    {
        // Every float bit pattern, so that tiny and subnormal values come up as often as ordinary ones.
        var coordinates = Gen.UInt.Select(BitConverter.UInt32BitsToSingle)
            .Where(f => float.IsFinite(f) && MathF.Abs(f) <= PieceFields.MaxCoordinate);

        Gen.Select(coordinates, coordinates).Sample((x, y) =>
        {
            // A y of 0 becomes 300, and any other y gets 0 added, which leaves it unchanged. An x
            // of -0 is written as 0 and still compares equal.
            var piece = new LevelPiece(PieceType.Key, 0) { Position = new Vector2(x, y + (y == 0f ? 300f : 0f)) };
            var text = LevelWriter.Write(new LevelFile("test", "", [piece, Exit with { Index = 1 }]));
            // The test for 'E' catches exponent notation; it is case-sensitive, so the small e in
            // "key" or "type" doesn't set it off.
            return !text.Contains('E') && ReadBack(piece) == piece;
        }, iter: 20_000);
    }

    /// <summary>The text of a piece's line with every value cut out: its keys in order.</summary>
    private static string Keys(string line)
    {
        var keys = new StringBuilder();
        // A comma, space and quote come together only before a key, since commas inside values are
        // followed by numbers. The line {"type": "key", "position": [0, 300]}, becomes {"type":
        // "key", "position": with its trailing space: the first part stays whole and later ones
        // are cut after the colon.
        foreach (string part in line.Trim().TrimEnd(',').TrimEnd('}').Split(", \""))
        {
            keys.Append(keys.Length == 0 ? part : ", \"" + part[..(part.IndexOf(':') + 2)]);
        }
        return keys.ToString();
    }

    /// <summary>The piece written in a level with an exit and read back by the game's reader.</summary>
    private static LevelPiece ReadBack(LevelPiece piece)
    {
        // The reader refuses a level without an exit, so one is added unless the piece is an exit
        // itself. The tested piece stays first, where Pieces[0] finds it.
        LevelPiece[] pieces = piece.Type == PieceType.Exit ? [piece] : [piece, Exit with { Index = 1 }];
        string text = LevelWriter.Write(new LevelFile("test", "", pieces));
        return LevelReader.Parse("test", Encoding.UTF8.GetBytes(text)).Pieces[0];
    }

    /// <summary>A value in the field's range, off its default, and far from where the ball starts.</summary>
    private static object OffDefault(PieceField field)
    {
        // Takes a point 37% into the range, rounded to two decimals: a range from 0 to 100 gives
        // 37. Flags don't use it but flip their default, so a flag field must have one.
        float number = (float)Math.Round(field.Min + (field.Max - field.Min) * 0.37, 2);
        return field.Kind switch
        {
            FieldKind.Number => number,
            FieldKind.WholeNumber => (int)number,
            FieldKind.Flag => !(bool)field.Default!,
            FieldKind.Pair => field.Name == "position" ? new Vector2(number, 300f) : new Vector2(number, number / 2f),
            _ => new Vector3(number, number / 2f, -number / 4f),
        };
    }
}
