using System.Numerics;
using System.Text;

namespace Bellwisp.Game.Data.Levels;

/// <summary>
/// Writes a level as its file: "name", then "pieces" one piece a line, each piece's fields in the order
/// <see cref="PieceFields"/> lists them with the fields at their default left out, and a final newline. The
/// same level always gives the same text, and <see cref="LevelReader"/> reads it back to the same pieces.
/// </summary>
public static class LevelWriter
{
    public static string Write(LevelFile level)
    {
        var text = new StringBuilder(64 + level.Pieces.Count * 80);
        text.Append("{\n  \"name\": ");
        JsonText.String(text, level.Name);
        if (level.Pieces.Count == 0)
        {
            return text.Append(",\n  \"pieces\": []\n}\n").ToString();
        }
        text.Append(",\n  \"pieces\": [\n");
        for (int i = 0; i < level.Pieces.Count; i++)
        {
            text.Append("    ");
            WritePiece(text, level.Pieces[i]);
            text.Append(i + 1 < level.Pieces.Count ? ",\n" : "\n");
        }
        return text.Append("  ]\n}\n").ToString();
    }

    private static void WritePiece(StringBuilder text, LevelPiece piece)
    {
        text.Append("{\"type\": \"").Append(PieceFields.NameOf(piece.Type)).Append('"');
        foreach (var field in PieceFields.Of(piece.Type))
        {
            object value = PieceFieldValues.Get(piece, field);
            if (field.Default is { } fallback && fallback.Equals(value))
            {
                continue;
            }
            text.Append(", \"").Append(field.Name).Append("\": ");
            WriteValue(text, value);
        }
        text.Append('}');
    }

    private static void WriteValue(StringBuilder text, object value)
    {
        switch (value)
        {
            case float number:
                text.Append(JsonText.Number(number));
                break;
            case int whole:
                text.Append(whole.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case bool flag:
                text.Append(flag ? "true" : "false");
                break;
            case Vector2 pair:
                text.Append('[').Append(JsonText.Number(pair.X)).Append(", ").Append(JsonText.Number(pair.Y)).Append(']');
                break;
            case Vector3 triple:
                text.Append('[').Append(JsonText.Number(triple.X)).Append(", ").Append(JsonText.Number(triple.Y))
                    .Append(", ").Append(JsonText.Number(triple.Z)).Append(']');
                break;
            default:
                throw new ArgumentException($"A level field holds no {value.GetType().Name}.", nameof(value));
        }
    }
}
