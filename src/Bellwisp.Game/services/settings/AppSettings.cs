using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Services.Settings;

/// <summary>
/// The build and user settings of one run. The host starts from these defaults, applies the settings file,
/// then the command line (see docs/settings.md); the game reads the result from <see cref="GameServices"/>.
/// </summary>
public sealed record AppSettings
{
    /// <summary>A placeholder until the game has a page of its own; set projectPageUrl for a release.</summary>
    public static readonly Uri DefaultProjectPageUrl = new("https://bellwisp.example/");

    /// <summary>The development environment of the remote settings.</summary>
    public static readonly Guid DevelopmentEnvironmentId = Guid.Empty;

    public static AppSettings Defaults { get; } = new();

    /// <summary>The advertising SDK's application key (its <see cref="AdAppKey.ToString"/> hides it).</summary>
    public AdAppKey AdAppKey { get; init; } = AdAppKey.Development;

    /// <summary>The consent value the advertising SDK is made with (its consent manager hands it on).</summary>
    public AdConsent AdConsent { get; init; } = AdConsent.Unknown;

    /// <summary>Where the remote settings are fetched from; null: no fetch, cached or default values.</summary>
    public Uri? RemoteSettingsUrl { get; init; }

    /// <summary>The remote settings environment, sent with every fetch.</summary>
    public Guid RemoteEnvironmentId { get; init; } = DevelopmentEnvironmentId;

    /// <summary>The game's page, opened where a store would show its review flow.</summary>
    public Uri ProjectPageUrl { get; init; } = DefaultProjectPageUrl;

    /// <summary>Levels only in the colour-blind-safe schemes, for this run; null: as the player last set it in the
    /// settings popup (off at first).</summary>
    public bool? ColorBlindSafe { get; init; }
}
