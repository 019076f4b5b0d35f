namespace Bellwisp.Game.Services.Ads;

/// <summary>The rules for the advertising application key, a setting of the build.</summary>
public static class AdsApplicationKey
{
    public const int Length = 48;

    /// <summary>
    /// The key for development runs and tests: all zeros, registered nowhere, so it can sit in the source.
    /// Start-up passes it until the build's settings carry the real key.
    /// </summary>
    public const string Development = "000000000000000000000000000000000000000000000000";

    public static bool IsWellFormed(string? key)
    {
        if (key is null || key.Length != Length)
        {
            return false;
        }
        foreach (char c in key)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Throws unless <paramref name="key"/> is well formed; the message never quotes the key.</summary>
    public static void Check(string? key, string paramName)
    {
        if (!IsWellFormed(key))
        {
            throw new ArgumentException($"The advertising application key must be {Length} hexadecimal characters.", paramName);
        }
    }
}
