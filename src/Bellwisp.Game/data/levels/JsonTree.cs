using System.Text;
using System.Text.Json;
using Bellwisp.Engine.Text;

namespace Bellwisp.Game.Data.Levels;

/// <summary>
/// A JSON document read into nodes that remember where in the file they start, so that a value that is wrong
/// (not only broken JSON) can be reported at its line and column. Comments and trailing commas are allowed:
/// level files are written by hand.
/// </summary>
internal sealed class JsonTree
{
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly List<int> _lineStarts = [0];
    private readonly byte[] _bytes;

    private JsonTree(byte[] bytes)
    {
        _bytes = bytes;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                _lineStarts.Add(i + 1);
            }
        }
    }

    public JsonTreeNode Root { get; private set; } = null!;

    /// <summary>Reads the whole document; broken JSON throws a <see cref="JsonException"/> with its position.</summary>
    public static JsonTree Parse(ReadOnlySpan<byte> json)
    {
        // Editors like to save a byte order mark; the reader does not skip it.
        if (json.StartsWith(Encoding.UTF8.Preamble))
        {
            json = json[Encoding.UTF8.Preamble.Length..];
        }
        Utf8Text.RejectBadUtf8(json);
        var tree = new JsonTree(json.ToArray());
        var reader = new Utf8JsonReader(tree._bytes, ReaderOptions);
        if (!reader.Read())
        {
            throw new JsonException("The file is empty.", null, 0, 0);
        }
        tree.Root = tree.ReadValue(ref reader);
        // A second value after the first is an error the reader reports by itself.
        while (reader.Read())
        {
        }
        return tree;
    }


    /// <summary>Line and column (both from 1) of a byte offset; the column counts characters, not bytes.</summary>
    public (int Line, int Column) PositionOf(long offset)
    {
        int index = _lineStarts.BinarySearch((int)offset);
        int line = index >= 0 ? index : ~index - 1;
        int column = 1;
        for (int i = _lineStarts[line]; i < offset; i++)
        {
            // UTF-8 continuation bytes belong to the character before them.
            column += (_bytes[i] & 0xC0) == 0x80 ? 0 : 1;
        }
        return (line + 1, column);
    }

    private JsonTreeNode ReadValue(ref Utf8JsonReader reader)
    {
        long offset = reader.TokenStartIndex;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var properties = new List<JsonTreeProperty>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    long nameOffset = reader.TokenStartIndex;
                    string name = reader.GetString()!;
                    reader.Read();
                    properties.Add(new JsonTreeProperty(name, nameOffset, ReadValue(ref reader)));
                }
                return new JsonTreeNode(JsonValueKind.Object, offset) { Properties = properties };
            case JsonTokenType.StartArray:
                var items = new List<JsonTreeNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    items.Add(ReadValue(ref reader));
                }
                return new JsonTreeNode(JsonValueKind.Array, offset) { Items = items };
            case JsonTokenType.String:
                return new JsonTreeNode(JsonValueKind.String, offset) { Text = reader.GetString() };
            case JsonTokenType.Number:
                // A literal beyond double's range reads as not a number at all; it is reported as too large.
                bool finite = reader.TryGetDouble(out double number) && double.IsFinite(number);
                return new JsonTreeNode(JsonValueKind.Number, offset)
                {
                    Number = finite ? number : double.NaN,
                    Text = Encoding.UTF8.GetString(reader.ValueSpan),
                };
            case JsonTokenType.True:
                return new JsonTreeNode(JsonValueKind.True, offset);
            case JsonTokenType.False:
                return new JsonTreeNode(JsonValueKind.False, offset);
            default:
                return new JsonTreeNode(JsonValueKind.Null, offset);
        }
    }
}
