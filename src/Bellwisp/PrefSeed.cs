using System.Globalization;
using Bellwisp.Game.Core;

namespace Bellwisp;

/// <summary>One --pref KEY=VALUE: an integer when the text is one, otherwise the text itself.</summary>
public readonly record struct PrefSeed(string Key, object Value)
{
    /// <summary>Reads KEY=VALUE; the value is everything after the first '=' and may be empty.</summary>
    public static bool TryParse(string text, out PrefSeed seed, out string error)
    {
        seed = default;
        int equals = text.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0)
        {
            error = $"--pref takes KEY=VALUE, got '{ErrorText.Quote(text)}'";
            return false;
        }
        string key = text[..equals];
        string value = text[(equals + 1)..];
        if (key.Any(char.IsWhiteSpace))
        {
            error = $"--pref key '{ErrorText.Quote(key)}' has white space in it";
            return false;
        }
        bool integer = LooksLikeInteger(value);
        // A known key takes only its own kind: a level of "" or 1e5 would be read back as 0.
        if (SaveSystem.KnownKeys.TryGetValue(key, out bool wantsInteger) && wantsInteger != integer)
        {
            error = wantsInteger
                ? $"--pref {key} takes a 32-bit integer, got '{ErrorText.Quote(value)}'"
                : $"--pref {key} takes a text, got the integer {value}";
            return false;
        }
        if (!integer)
        {
            seed = new PrefSeed(key, value);
            error = "";
            return true;
        }
        // Integer text that does not fit would silently become a string; say so instead.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
        {
            error = $"--pref {ErrorText.Quote(key)}: {ErrorText.Quote(value)} does not fit in a 32-bit integer";
            return false;
        }
        seed = new PrefSeed(key, number);
        error = "";
        return true;
    }

    private static bool LooksLikeInteger(string value)
    {
        int start = value.Length > 0 && value[0] is '-' or '+' ? 1 : 0;
        return value.Length > start && value.AsSpan(start).IndexOfAnyExceptInRange('0', '9') < 0;
    }
}
