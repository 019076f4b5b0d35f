using System.Globalization;

namespace Bellwisp;

/// <summary>Values quoted in an error line: cut short and with control characters escaped, so the line stays one short line.</summary>
public static class ErrorText
{
    /// <summary>Enough of a key or value to recognise it.</summary>
    public const int ValueLength = 40;

    /// <summary>Enough of a path to find the file.</summary>
    public const int PathLength = 200;

    public static string Quote(string text, int max = ValueLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        string shown = text.Length > max ? string.Create(CultureInfo.InvariantCulture, $"{text[..max]}… ({text.Length} characters)") : text;
        return string.Concat(shown.Select(c => char.IsControl(c) ? string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}") : c.ToString()));
    }

    /// <summary>A whole message as one line: line breaks and other control characters escaped, at most 1000 characters.</summary>
    public static string OneLine(string message) => Quote(message, 1000);
}
