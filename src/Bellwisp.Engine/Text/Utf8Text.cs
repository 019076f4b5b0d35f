using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;

namespace Bellwisp.Engine.Text;

/// <summary>Checks for files written by hand that are read as JSON.</summary>
public static class Utf8Text
{
    /// <summary>
    /// The JSON reader takes bytes that are not UTF-8 inside a string and fails only when the string is read,
    /// with no position; a hand-written file is text, so the first bad byte anywhere is the error, thrown as a
    /// <see cref="JsonException"/> at its line and byte column (both from 0, as the reader's own).
    /// </summary>
    public static void RejectBadUtf8(ReadOnlySpan<byte> json)
    {
        char[] buffer = new char[json.Length];
        if (Utf8.ToUtf16(json, buffer, out int valid, out _, replaceInvalidSequences: false) != OperationStatus.InvalidData)
        {
            return;
        }
        int lineStart = json[..valid].LastIndexOf((byte)'\n') + 1;
        long line = json[..valid].Count((byte)'\n');
        string message = string.Create(CultureInfo.InvariantCulture, $"the text is not UTF-8 from here (byte 0x{json[valid]:X2})");
        throw new JsonException(message, null, line, valid - lineStart);
    }
}
