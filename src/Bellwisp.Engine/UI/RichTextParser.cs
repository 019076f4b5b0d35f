/*
 * Scans a label's string once and adds a text run to the draw list for each stretch between
 * recognised tags. Runs are start and length into the string, so tags are skipped rather than
 * removed: "a<b>c</b>" gives a run at 0 and a bold run at 4, each one long. Open colours sit on a
 * small stack, while bold needs only a counter.
 */
using System.Numerics;

namespace Bellwisp.Engine.UI;

/// <summary>Splits rich text into runs by index, without copying the string.</summary>
internal static class RichTextParser
{
    /// <summary>
    /// Limits the stored colours, not the nesting: depth counts on past it so that closing tags
    /// still pair up.
    /// </summary>
    private const int MaxDepth = 8;

    public static void AddRuns(string text, Vector4 baseColor, bool baseBold, UiDrawList list)
    {
        Span<Vector4> colors = stackalloc Vector4[MaxDepth];
        int colorDepth = 0;
        int boldDepth = 0;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            // Text that is no known tag stays in the run. Moving on by one character lets "<x<b>"
            // still find the "<b>" inside it.
            if (text[i] != '<' || !TryReadTag(text, i, out int tagEnd, out var tag, out var tagColor))
            {
                i++;
                continue;
            }
            var color = Current(colors, colorDepth, baseColor);
            // The run before the tag must be added with the old colour and weight, before the
            // switch changes them.
            Flush(list, runStart, i, color, baseBold || boldDepth > 0);
            switch (tag)
            {
                case Tag.ColorOpen:
                    // Keeps a faded label faded: a tag without alpha takes the base alpha, and one
                    // with alpha is multiplied by it.
                    tagColor.W *= baseColor.W;
                    if (colorDepth < MaxDepth)
                    {
                        colors[colorDepth] = tagColor;
                    }
                    colorDepth++;
                    break;
                case Tag.ColorClose:
                    // A stray closing tag is swallowed without effect; the floor at zero keeps
                    // later opening tags working.
                    colorDepth = Math.Max(0, colorDepth - 1);
                    break;
                case Tag.BoldOpen:
                    boldDepth++;
                    break;
                case Tag.BoldClose:
                    boldDepth = Math.Max(0, boldDepth - 1);
                    break;
            }
            i = tagEnd;
            runStart = i;
        }
        // Adds the text after the last tag, or the whole string if there was none. Unclosed tags
        // last to the end.
        Flush(list, runStart, text.Length, Current(colors, colorDepth, baseColor), baseBold || boldDepth > 0);
    }

    /// <summary>Spans nested deeper than the stack keep the deepest colour it holds.</summary>
    private static Vector4 Current(ReadOnlySpan<Vector4> colors, int depth, Vector4 baseColor) =>
        depth == 0 ? baseColor : colors[Math.Min(depth, MaxDepth) - 1];

    private static void Flush(UiDrawList list, int start, int end, Vector4 color, bool bold)
    {
        if (end > start)
        {
            list.AddRun(start, end - start, color, bold);
        }
    }

    /// <summary>
    /// On false, end may already lie past a '&gt;', so callers must use the outputs only on true.
    /// Tag names match exactly, in lower case and without spaces.
    /// </summary>
    private static bool TryReadTag(string text, int at, out int end, out Tag tag, out Vector4 color)
    {
        end = at;
        tag = default;
        color = default;
        int close = text.IndexOf('>', at);
        if (close < 0)
        {
            return false;
        }
        var body = text.AsSpan(at + 1, close - at - 1);
        end = close + 1;
        if (body.SequenceEqual("b"))
        {
            tag = Tag.BoldOpen;
            return true;
        }
        if (body.SequenceEqual("/b"))
        {
            tag = Tag.BoldClose;
            return true;
        }
        if (body.SequenceEqual("/color"))
        {
            tag = Tag.ColorClose;
            return true;
        }
        if (body.StartsWith("color=#") && TryParseHex(body[7..], out color))
        {
            tag = Tag.ColorOpen;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Takes 6 or 8 digits in either case; "FF8000" gives about (1, 0.502, 0), with alpha left at
    /// 1.
    /// </summary>
    private static bool TryParseHex(ReadOnlySpan<char> hex, out Vector4 color)
    {
        color = default;
        if (hex.Length != 6 && hex.Length != 8)
        {
            return false;
        }
        Span<float> c = stackalloc float[4];
        c[3] = 1f;
        for (int k = 0; k < hex.Length / 2; k++)
        {
            int hi = HexDigit(hex[2 * k]);
            int lo = HexDigit(hex[2 * k + 1]);
            if (hi < 0 || lo < 0)
            {
                return false;
            }
            c[k] = (hi * 16 + lo) / 255f;
        }
        color = new Vector4(c[0], c[1], c[2], c[3]);
        return true;
    }

    private static int HexDigit(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };

    private enum Tag
    {
        ColorOpen,
        ColorClose,
        BoldOpen,
        BoldClose,
    }
}
