using System.Globalization;
using System.Text;

namespace Bellwisp.Game.Data.Levels;

/// <summary>
/// Text from a file as an error message repeats it: a field name, a string or a number literal can be 40 kB
/// long or hold control characters, and the message must stay one line a person can read.
/// </summary>
internal static class MessageText
{
    /// <summary>How much of a value from the file a message quotes.</summary>
    public const int MaxQuoted = 40;

    /// <summary>How much of the JSON reader's own reason a message keeps (it quotes the bad token itself).</summary>
    public const int MaxReason = 160;

    /// <summary><paramref name="text"/> cut to <paramref name="max"/> characters, with its length said when cut.</summary>
    public static string Short(string text, int max = MaxQuoted)
    {
        if (text.Length <= max)
        {
            return text;
        }
        // Never cut a surrogate pair in half.
        int cut = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return string.Create(CultureInfo.InvariantCulture, $"{text[..cut]}… ({text.Length} characters)");
    }

    /// <summary>A field name as a place in a message: as it is when it reads as a name, else quoted (" size", "").</summary>
    public static string Name(string name)
    {
        bool plain = name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_') && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
        return plain ? Short(name) : $"\"{Short(name)}\"";
    }

    /// <summary>One line: line breaks become spaces, other control characters their \u escape.</summary>
    public static string OneLine(string text)
    {
        string line = text.ReplaceLineEndings(" ").Trim();
        if (!line.Any(char.IsControl))
        {
            return line;
        }
        var printable = new StringBuilder(line.Length + 16);
        foreach (char c in line)
        {
            if (char.IsControl(c))
            {
                printable.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                printable.Append(c);
            }
        }
        return printable.ToString();
    }
}
