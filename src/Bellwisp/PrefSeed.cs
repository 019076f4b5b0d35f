using System.Globalization;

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
            error = $"--pref takes KEY=VALUE, got '{text}'";
            return false;
        }
        string key = text[..equals];
        string value = text[(equals + 1)..];
        if (key.Any(char.IsWhiteSpace))
        {
            error = $"--pref key '{key}' has white space in it";
            return false;
        }
        if (!LooksLikeInteger(value))
        {
            seed = new PrefSeed(key, value);
            error = "";
            return true;
        }
        // Integer text that does not fit would silently become a string; say so instead.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
        {
            error = $"--pref {key}: {value} does not fit in a 32-bit integer";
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
