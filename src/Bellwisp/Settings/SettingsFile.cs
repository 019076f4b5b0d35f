/*
 * Turns a hand-written JSON settings file into a new AppSettings layered over the one passed in.
 * Apply deals with the disk: it decides whether a missing file is acceptable, reads the bytes
 * under a size limit and hands them to Parse. Parse walks the root object's members in file order,
 * checks name and type, and passes each text to Set, which returns a copy with one property
 * replaced. Settings absent from the file keep the value they came in with. The first problem ends
 * the read with a SettingsException, so a caller gets a fully applied file or none of it.
 */
using System.Text.Json;
using Bellwisp.Engine.Files;
using Bellwisp.Game.Services.Ads;
using Bellwisp.Game.Services.Settings;

namespace Bellwisp.Settings;

/// <summary>
/// Reads the settings file: one JSON object whose members are the settings, each a string. Every member
/// is checked, and a member the game does not know is an error, so a misspelt setting never goes unnoticed.
/// </summary>
/// <remarks>Comments and trailing commas are allowed: the file is written by hand.</remarks>
public static class SettingsFile
{
    public const string AdAppKeyName = "adAppKey";
    public const string AdConsentName = "adConsent";
    public const string RemoteSettingsUrlName = "remoteSettingsUrl";
    public const string RemoteEnvironmentIdName = "remoteEnvironmentId";
    public const string ProjectPageUrlName = "projectPageUrl";
    public const string ColorBlindSafeName = "colorBlindSafe";

    /// <summary>A settings file is a few lines; anything bigger is not one.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>
    /// Parse accepts exactly these names and lists them in its unknown-setting message. A name
    /// added here also needs its own case in Set, or its text would be read as the project page
    /// URL.
    /// </summary>
    private static readonly string[] Names =
        [AdAppKeyName, AdConsentName, RemoteSettingsUrlName, RemoteEnvironmentIdName, ProjectPageUrlName, ColorBlindSafeName];

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Applies the file at <paramref name="path"/> over <paramref name="settings"/>.</summary>
    /// <param name="mustExist">False for the default file, which a player need not have.</param>
    /// <exception cref="SettingsException">The file cannot be read or holds a bad setting.</exception>
    public static AppSettings Apply(AppSettings settings, string path, bool mustExist)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(path);
        // File.Exists is false for a directory, so without this earlier test a directory would be
        // reported as missing, or silently skipped when mustExist is false.
        if (Directory.Exists(path))
        {
            throw new SettingsException($"settings file {path}: is a directory, not a file");
        }
        if (!File.Exists(path))
        {
            return mustExist ? throw new SettingsException($"settings file {path}: no such file") : settings;
        }
        byte[] bytes;
        try
        {
            // The file can still vanish or be unreadable after the check above; that ends in a
            // SettingsException even when mustExist is false.
            bytes = RegularFile.ReadAllBytes(path, MaxBytes);
        }
        catch (FileTooLongException e)
        {
            throw new SettingsException($"settings file {path}: larger than {MaxBytes / 1024} KiB, not a settings file", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException(OneLine($"settings file {path}: {e.Message}"), e);
        }
        return Parse(settings, path, bytes);
    }

    /// <param name="path">Only used in messages.</param>
    public static AppSettings Parse(AppSettings settings, string path, ReadOnlyMemory<byte> json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            // JsonException counts lines and bytes from zero; editors count from one.
            long line = (e.LineNumber ?? 0) + 1;
            long column = (e.BytePositionInLine ?? 0) + 1;
            throw new SettingsException(OneLine($"settings file {path}:{line}:{column}: not valid JSON: {JsonReason(e)}"), e);
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new SettingsException($"settings file {path}: must be one JSON object of settings, got {Kind(root)}");
            }
            // JsonDocument keeps repeated members, so duplicates have to be caught here. Names
            // compare by exact case: "adconsent" is not a repeat of "adConsent" but an unknown
            // setting.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty member in root.EnumerateObject())
            {
                string where = $"settings file {path}: {member.Name}";
                if (!seen.Add(member.Name))
                {
                    throw new SettingsException($"{where}: set twice");
                }
                if (Array.IndexOf(Names, member.Name) < 0)
                {
                    throw new SettingsException($"{where}: unknown setting (known: {string.Join(", ", Names)})");
                }
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    throw new SettingsException($"{where}: must be a string, got {Kind(member.Value)}");
                }
                // Only the local variable moves on to the new copy, so a later bad member discards
                // the earlier ones with it. GetString cannot be null here because the kind was
                // checked above.
                settings = Set(settings, member.Name, member.Value.GetString()!, where);
            }
            return settings;
        }
    }

    private static AppSettings Set(AppSettings settings, string name, string text, string where)
    {
        // Each TryParse fills this in; a failed one breaks out of the switch to the shared throw
        // at the end.
        string problem;
        switch (name)
        {
            case AdAppKeyName:
                if (AdAppKey.TryParse(text, out AdAppKey key, out problem))
                {
                    return settings with { AdAppKey = key };
                }
                break;
            case AdConsentName:
                if (SettingValues.TryParseConsent(text, out AdConsent consent, out problem))
                {
                    return settings with { AdConsent = consent };
                }
                break;
            case RemoteSettingsUrlName:
                if (SettingValues.TryParseHttpUrl(text, out Uri remote, out problem))
                {
                    return settings with { RemoteSettingsUrl = remote };
                }
                break;
            case RemoteEnvironmentIdName:
                if (SettingValues.TryParseEnvironmentId(text, out Guid environment, out problem))
                {
                    return settings with { RemoteEnvironmentId = environment };
                }
                break;
            case ColorBlindSafeName:
                if (SettingValues.TryParseSwitch(text, out bool safe, out problem))
                {
                    return settings with { ColorBlindSafe = safe };
                }
                break;
            // Reached only for ProjectPageUrlName, since Parse has already refused names outside
            // Names.
            default:
                if (SettingValues.TryParseHttpUrl(text, out Uri page, out problem))
                {
                    return settings with { ProjectPageUrl = page };
                }
                break;
        }
        throw new SettingsException(OneLine($"{where} {problem}"));
    }

    private static string Kind(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    private static string JsonReason(JsonException e)
    {
        // The message repeats the position that the prefix already gives.
        string message = e.Message;
        // IndexOf gives -1 when the message carries no position, and the whole message is then
        // kept.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// Messages from the system or a parser may contain line breaks; each becomes one space, which
    /// keeps the one-line promise of SettingsException.
    /// </summary>
    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
