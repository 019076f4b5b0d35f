/*
 * Checks how SettingsLoader merges the command line, a JSON settings file and the built-in
 * defaults, in that order of precedence, and how it reports a bad file. Each test writes its file
 * into a temporary directory and passes Load two things: the options, whose ConfigPath names a
 * file that must exist, and a default path that may be absent. Further tests check that the ad key
 * stays out of printed text and where the default file lies on Linux.
 */
using Bellwisp.Game.Services.Ads;
using Bellwisp.Game.Services.Settings;
using Bellwisp.Settings;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Settings;

public sealed class SettingsLoaderTests : IDisposable
{
    /// <summary>
    /// Both keys have the required 48 hexadecimal digits and differ from the first character, so a
    /// test can tell which source supplied the key.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789abcdef0123456789abcdef";
    private const string OtherKey = "fedcba9876543210fedcba9876543210fedcba9876543210";

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string, string, string> BadFiles => new()
    {
        // name, file content, what the message must name besides the file
        { "broken JSON", "{\n  \"adConsent\": \"granted\"\n  \"adAppKey\": \"x\"\n}", ":3:" },
        { "not an object", """["adConsent"]""", "one JSON object" },
        { "an unknown setting", """{ "adAppkey": "00" }""", "adAppkey: unknown setting" },
        { "a setting twice", """{ "adConsent": "granted", "adConsent": "denied" }""", "adConsent: set twice" },
        { "a number for a string", """{ "remoteSettingsUrl": 8080 }""", "remoteSettingsUrl: must be a string" },
        { "a short key", """{ "adAppKey": "0123456789abcdef" }""", "adAppKey takes 48 hexadecimal characters, got 16" },
        { "a key that is not hex", """{ "adAppKey": "0123456789abcdef0123456789abcdef0123456789abcdeg" }""", "adAppKey takes 48 hexadecimal characters; character 48" },
        { "an unknown consent", """{ "adConsent": "yes" }""", "adConsent takes unknown, granted or denied" },
        { "an ftp URL", """{ "remoteSettingsUrl": "ftp://example.com/settings" }""", "remoteSettingsUrl takes an http or https URL" },
        { "a relative URL", """{ "projectPageUrl": "bellwisp.example" }""", "projectPageUrl takes an http or https URL" },
        { "an id that is not a GUID", """{ "remoteEnvironmentId": "production" }""", "remoteEnvironmentId takes a GUID" },
        { "a switch that is not on or off", """{ "colorBlindSafe": "yes" }""", "colorBlindSafe must be on or off, got 'yes'" },
    };

    /// <summary>
    /// The switch has three states: null means that neither source set it, which must stay distinct
    /// from off. An explicit false on the command line therefore still overrides "on" in the file.
    /// </summary>
    [Theory]
    [InlineData("on", null, true)]
    [InlineData("off", null, false)]
    [InlineData("on", false, false)] // the command line wins
    [InlineData(null, true, true)]
    [InlineData(null, null, null)]   // neither: the game goes by the player's last choice
    public void The_colour_safe_switch_comes_from_the_file_or_the_command_line(string? inFile, bool? onCommandLine, bool? expected)
    {
        string file = _dir.Write("settings.json", inFile is null ? "{}" : $$"""{ "colorBlindSafe": "{{inFile}}" }""");
        // ConfigPath is set, so the second path is not the one to be read; it is never created.
        var settings = SettingsLoader.Load(new HostOptions { ConfigPath = file, ColorBlindSafe = onCommandLine }, _dir.Combine("unused.json"));
        Assert.Equal(expected, settings.ColorBlindSafe);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_settings_file_is_one_line_naming_the_file_and_the_setting(string name, string content, string place)
    {
        string file = _dir.Write("settings.json", content);

        var error = Assert.Throws<SettingsException>(() => SettingsLoader.Load(new HostOptions { ConfigPath = file }, _dir.Combine("unused.json")));

        Assert.True(error.Message.Contains(place, StringComparison.Ordinal), $"{name}: {error.Message}");
        // The message starts with the full path, so a user with several settings files knows which
        // one to correct.
        Assert.StartsWith($"settings file {file}", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
        // These are the first 16 digits of the keys in BadFiles, and the whole of the short one.
        // The message may give a length or a position but must not repeat the key.
        Assert.DoesNotContain("0123456789abcdef", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_line_wins_over_the_file_and_the_file_over_the_defaults()
    {
        string file = _dir.Write("settings.json", $$"""
            {
              // written by hand: comments and a trailing comma are fine
              "adAppKey": "{{Key}}",
              "adConsent": "granted",
              "remoteSettingsUrl": "https://settings.bellwisp.example/v1",
              "remoteEnvironmentId": "0f8fad5b-d9cb-469f-a165-70867728950e",
            }
            """);
        // Only two of the four settings in the file are overridden here. The consent and the
        // environment id must come through from the file, and the project page, set in neither,
        // from the defaults.
        var options = new HostOptions
        {
            ConfigPath = file,
            AdAppKey = Parse(OtherKey),
            RemoteSettingsUrl = new Uri("http://127.0.0.1:9000/s"),
        };

        AppSettings settings = SettingsLoader.Load(options, _dir.Combine("unused.json"));

        Assert.Equal(OtherKey, settings.AdAppKey.Value);
        Assert.Equal(new Uri("http://127.0.0.1:9000/s"), settings.RemoteSettingsUrl);
        Assert.Equal(AdConsent.Granted, settings.AdConsent);
        Assert.Equal(Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"), settings.RemoteEnvironmentId);
        Assert.Equal(AppSettings.DefaultProjectPageUrl, settings.ProjectPageUrl);
    }

    [Fact]
    public void Without_a_default_file_the_defaults_stand_but_a_missing_config_file_is_an_error()
    {
        // An absent default file is normal, as on a first start. The same absence is an error
        // below, where the user named the file through ConfigPath.
        AppSettings settings = SettingsLoader.Load(new HostOptions(), _dir.Combine("absent.json"));

        Assert.Equal(AppSettings.Defaults, settings);
        Assert.True(settings.AdAppKey.IsDevelopment);
        Assert.Null(settings.RemoteSettingsUrl);
        var error = Assert.Throws<SettingsException>(() =>
            SettingsLoader.Load(new HostOptions { ConfigPath = _dir.Combine("absent.json") }, _dir.Combine("unused.json")));
        Assert.Contains("absent.json: no such file", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_file_is_read_when_there_is_one()
    {
        string file = _dir.Write("settings.json", """{ "adConsent": "denied" }""");

        // With no ConfigPath in the options, the second argument is the file that gets read.
        Assert.Equal(AdConsent.Denied, SettingsLoader.Load(new HostOptions(), file).AdConsent);
    }

    [Fact]
    public void The_key_is_never_in_the_text_of_the_settings_or_the_options()
    {
        AdAppKey key = Parse(Key);
        var settings = AppSettings.Defaults with { AdAppKey = key };
        var options = new HostOptions { AdAppKey = key };

        // Interpolating or logging either object calls ToString, so the key must be hidden there.
        // Case is ignored so that a key printed in upper case would be caught too.
        Assert.DoesNotContain(Key, settings.ToString(), StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Key, options.ToString(), StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Key, $"{key}", StringComparison.OrdinalIgnoreCase);
        // Hiding applies to the text only; code that needs the key still gets it whole from Value.
        Assert.Equal(Key, key.Value);
    }

    /// <summary>
    /// Only an absolute XDG_CONFIG_HOME counts. An empty or relative one falls back to .config
    /// under HOME, so "relative/xdg" gives the same path as no value.
    /// </summary>
    [Theory]
    [InlineData("/home/p/.xdg", "/home/p", "/home/p/.xdg/bellwisp/settings.json")]
    [InlineData("", "/home/p", "/home/p/.config/bellwisp/settings.json")]
    [InlineData("relative/xdg", "/home/p", "/home/p/.config/bellwisp/settings.json")]
    public void The_default_file_follows_the_xdg_config_home(string xdg, string home, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // Elsewhere the settings live in the roaming app data folder.
        }
        var environment = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };

        // The variables are looked up through a delegate, so the test leaves the environment of
        // the process alone.
        Assert.Equal(expected, ConfigDirs.DefaultSettingsFile(name => environment.GetValueOrDefault(name)));
    }

    private static AdAppKey Parse(string text)
    {
        // A key that does not parse fails the test here with the parser's own explanation.
        Assert.True(AdAppKey.TryParse(text, out AdAppKey key, out string problem), problem);
        return key;
    }
}
