using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Services.Settings;

/// <summary>
/// The rules for the text of each setting, shared by the settings file and the command line so both
/// accept and refuse the same values. A refusal comes with a short reason that never repeats a key.
/// </summary>
public static class SettingValues
{
    /// <summary>A switch: "on" or "off".</summary>
    public static bool TryParseSwitch(string? text, out bool on, out string problem)
    {
        on = text == "on";
        if (text is "on" or "off")
        {
            problem = "";
            return true;
        }
        problem = $"must be on or off, got '{text}'";
        return false;
    }

    public static bool TryParseConsent(string? text, out AdConsent consent, out string problem)
    {
        switch (text)
        {
            case "unknown":
                consent = AdConsent.Unknown;
                break;
            case "granted":
                consent = AdConsent.Granted;
                break;
            case "denied":
                consent = AdConsent.Denied;
                break;
            default:
                consent = AdConsent.Unknown;
                problem = $"takes unknown, granted or denied, got '{text}'";
                return false;
        }
        problem = "";
        return true;
    }

    /// <summary>An absolute http or https URL with a host.</summary>
    public static bool TryParseHttpUrl(string? text, out Uri url, out string problem)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out Uri? parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && parsed.Host.Length > 0)
        {
            url = parsed;
            problem = "";
            return true;
        }
        url = AppSettings.DefaultProjectPageUrl;
        problem = $"takes an http or https URL, got '{text}'";
        return false;
    }

    public static bool TryParseEnvironmentId(string? text, out Guid id, out string problem)
    {
        if (Guid.TryParse(text, out id))
        {
            problem = "";
            return true;
        }
        problem = $"takes a GUID such as 0f8fad5b-d9cb-469f-a165-70867728950e, got '{text}'";
        return false;
    }

    /// <summary>The text form of a consent value, as the file and the command line write it.</summary>
    public static string ToText(AdConsent consent) => consent switch
    {
        AdConsent.Granted => "granted",
        AdConsent.Denied => "denied",
        _ => "unknown",
    };
}
