using System.Globalization;
using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Services.Settings;

/// <summary>
/// The advertising application key as a setting: the form <see cref="AdsApplicationKey"/> checks, held so that
/// only the advertising layer reads <see cref="Value"/>; everything else (logs, the trace, messages,
/// <see cref="ToString"/>) never shows it.
/// </summary>
public sealed class AdAppKey : IEquatable<AdAppKey>
{
    public const int Length = AdsApplicationKey.Length;

    private AdAppKey(string value)
    {
        Value = value;
    }

    /// <summary>48 zeros: the key of development builds, registered nowhere.</summary>
    public static AdAppKey Development { get; } = new(AdsApplicationKey.Development);

    /// <summary>The key itself, for the advertising SDK only.</summary>
    public string Value { get; }

    public bool IsDevelopment => Value == Development.Value;

    /// <summary>Checks the text; <paramref name="problem"/> describes a bad one without repeating it.</summary>
    public static bool TryParse(string? text, out AdAppKey key, out string problem)
    {
        key = Development;
        if (text is null || text.Length != Length)
        {
            problem = $"takes {Length} hexadecimal characters, got {text?.Length ?? 0}";
            return false;
        }
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsAsciiHexDigit(text[i]))
            {
                // The position, not the character: a nearly right key is still a key.
                problem = string.Create(CultureInfo.InvariantCulture, $"takes {Length} hexadecimal characters; character {i + 1} is not one");
                return false;
            }
        }
        key = new AdAppKey(text);
        problem = "";
        return true;
    }

    public bool Equals(AdAppKey? other) => other is not null && string.Equals(Value, other.Value, StringComparison.OrdinalIgnoreCase);

    public override bool Equals(object? obj) => Equals(obj as AdAppKey);

    public override int GetHashCode() => StringComparer.OrdinalIgnoreCase.GetHashCode(Value);

    public override string ToString() => IsDevelopment ? "development key" : "key set (not shown)";
}
