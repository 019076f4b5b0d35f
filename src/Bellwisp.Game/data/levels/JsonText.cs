using System.Globalization;
using System.Text;

namespace Bellwisp.Game.Data.Levels;

/// <summary>Numbers and strings as a level file writes them: plain, short, and read back to the same value.</summary>
internal static class JsonText
{
    /// <summary>
    /// The shortest decimal that reads back to the same float, without an exponent (0.000001, not 1E-06), so a
    /// person reads it at a glance; negative zero is written as 0.
    /// </summary>
    public static string Number(float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A level file holds finite numbers only.");
        }
        if (value == 0f)
        {
            return "0";
        }
        string shortest = value.ToString("R", CultureInfo.InvariantCulture);
        int e = shortest.IndexOf('E', StringComparison.Ordinal);
        return e < 0 ? shortest : WithoutExponent(shortest[..e], int.Parse(shortest.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
    }

    /// <summary>A JSON string literal: quotes, backslashes and control characters escaped, other text as it is.</summary>
    public static void String(StringBuilder into, string text)
    {
        into.Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '"':
                    into.Append("\\\"");
                    break;
                case '\\':
                    into.Append("\\\\");
                    break;
                case '\n':
                    into.Append("\\n");
                    break;
                case '\r':
                    into.Append("\\r");
                    break;
                case '\t':
                    into.Append("\\t");
                    break;
                default:
                    // Control characters, the line separators that break some readers, and half a surrogate pair
                    // (which UTF-8 cannot hold) are written as their code.
                    bool paired = char.IsHighSurrogate(c) ? i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                        : !char.IsLowSurrogate(c) || (i > 0 && char.IsHighSurrogate(text[i - 1]));
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' || !paired)
                    {
                        into.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        into.Append(c);
                    }
                    break;
            }
        }
        into.Append('"');
    }

    /// <summary>"-1.5" with exponent 3 is "-1500"; "2" with -6 is "0.000002".</summary>
    private static string WithoutExponent(string mantissa, int exponent)
    {
        bool negative = mantissa.StartsWith('-');
        string unsigned = negative ? mantissa[1..] : mantissa;
        int point = unsigned.IndexOf('.', StringComparison.Ordinal);
        string digits = point < 0 ? unsigned : unsigned.Remove(point, 1);
        int whole = (point < 0 ? unsigned.Length : point) + exponent;
        string text = whole <= 0 ? "0." + new string('0', -whole) + digits
            : whole >= digits.Length ? digits + new string('0', whole - digits.Length)
            : digits[..whole] + "." + digits[whole..];
        return negative ? "-" + text : text;
    }
}
