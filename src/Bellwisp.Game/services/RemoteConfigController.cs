using Bellwisp.Engine.Core;
using Bellwisp.Game.Services.Remote;

namespace Bellwisp.Game.Services;

/// <summary>
/// The tuning thresholds that the remote settings may override. They hold their built-in defaults from
/// process start until values fetched in this run replace them; values cached by an earlier run are announced
/// in the log and left unused, so an offline run plays on the defaults. Start-up awaits <see cref="Init"/>
/// before it decides the first screen, so that decision already uses the final values.
/// </summary>
public static class RemoteConfigController
{
    public const int DefaultMachineUnlockLevel = 4;
    public const int DefaultRateUsLevel = 5;
    public const int DefaultNewPlayerUntil = 6;

    public const string MachineUnlockLevelKey = "MachineUnlockLevel";
    public const string RateUsLevelKey = "RateUsLevel";
    public const string NewPlayerUntilKey = "NewPlayerUntil";

    public const string FetchedLine = "New settings loaded this session; update values accordingly.";
    public const string CachedLine = "No settings loaded this session; using cached values from a previous session.";
    public const string DefaultLine = "No settings loaded this session; using default values.";

    /// <summary>How often <see cref="Init"/> looks whether the service has answered.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Game time after which <see cref="Init"/> stops waiting for a service that has not answered. It lies
    /// beyond the service's own bound on the network, so it only ever cuts a service that broke its promise.
    /// </summary>
    public static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(5);

    private static GameEngine? _engine;
    private static IRemoteSettingsService? _service;
    private static string _environmentId = "";
    private static bool _loaded;

    /// <summary>From this level on, finished levels lead to the menu and the machine; below it, level follows level.</summary>
    public static int MachineUnlockLevel { get; set; } = DefaultMachineUnlockLevel;

    /// <summary>From this level on, the menu raises the rate-us popup until the player has dealt with it.</summary>
    public static int RateUsLevel { get; set; } = DefaultRateUsLevel;

    /// <summary>Below this level the advertising runs in new-player mode.</summary>
    public static int NewPlayerUntil { get; set; } = DefaultNewPlayerUntil;

    /// <summary>True once the service has reported completion; never reset in a run.</summary>
    public static bool Loaded => _loaded;

    /// <summary>Hands over the engine (clock and log), the service and the environment; game setup calls it.</summary>
    public static void Use(GameEngine engine, IRemoteSettingsService service, string environmentId)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(environmentId);
        _service?.FetchCompleted -= ApplyRemoteSettings;
        _engine = engine;
        _service = service;
        _environmentId = environmentId;
    }

    /// <summary>
    /// Starts the one fetch of the run and completes once the service has answered, or after
    /// <see cref="GiveUpAfter"/> of game time: then the service is told to give the fetch up and answer from
    /// what it holds, and a later answer is not taken.
    /// </summary>
    public static async Task Init()
    {
        (GameEngine engine, IRemoteSettingsService service) = Required();
        service.FetchCompleted += ApplyRemoteSettings;
        service.SetEnvironmentId(_environmentId);
        service.FetchConfigs(new UserAttributes(), new AppAttributes());
        // The game's clock, not the wall: the headless host holds that clock while the fetch runs, so the
        // give-up falls in the same frame on every machine.
        long start = engine.TimeProvider.GetTimestamp();
        while (!_loaded)
        {
            if (engine.TimeProvider.GetElapsedTime(start) >= GiveUpAfter)
            {
                service.CancelFetch();
                if (!_loaded)
                {
                    // Not even the cancel answered: the defaults stand, as on a first run with no network.
                    ApplyRemoteSettings(new RemoteSettingsResponse(RemoteSettingsOrigin.Default));
                }
                break;
            }
            await Task.Delay(PollInterval, engine.TimeProvider);
        }
        service.FetchCompleted -= ApplyRemoteSettings;
    }

    /// <summary>
    /// The fetch-completed handler: logs where the values come from and takes them over. Only the first
    /// completion of a run counts; the first screen was decided on it.
    /// </summary>
    public static void ApplyRemoteSettings(RemoteSettingsResponse response)
    {
        (GameEngine engine, IRemoteSettingsService service) = Required();
        if (_loaded)
        {
            return;
        }
        switch (response.Origin)
        {
            case RemoteSettingsOrigin.Remote:
                engine.Log.Info(FetchedLine);
                ReadThresholds(service);
                break;
            case RemoteSettingsOrigin.Cached:
                // The defaults stand: a cache from a reply that lacked a key would otherwise zero that threshold
                // in every offline run.
                engine.Log.Info(CachedLine);
                break;
            case RemoteSettingsOrigin.Default:
                engine.Log.Info(DefaultLine);
                break;
        }
        _loaded = true;
    }

    /// <summary>Puts the thresholds back to their built-in defaults, as at process start.</summary>
    public static void ResetThresholds()
    {
        MachineUnlockLevel = DefaultMachineUnlockLevel;
        RateUsLevel = DefaultRateUsLevel;
        NewPlayerUntil = DefaultNewPlayerUntil;
    }

    /// <summary>Back to process start: defaults, not loaded, no service.</summary>
    public static void ResetForTests()
    {
        _service?.FetchCompleted -= ApplyRemoteSettings;
        _service = null;
        _engine = null;
        _environmentId = "";
        _loaded = false;
        ResetThresholds();
    }

    // A key the configuration lacks reads as 0, not as the default: the configuration is taken as it is.
    private static void ReadThresholds(IRemoteSettingsService service)
    {
        MachineUnlockLevel = service.GetInt(MachineUnlockLevelKey, 0);
        RateUsLevel = service.GetInt(RateUsLevelKey, 0);
        NewPlayerUntil = service.GetInt(NewPlayerUntilKey, 0);
    }

    private static (GameEngine Engine, IRemoteSettingsService Service) Required() =>
        _engine is not null && _service is not null
            ? (_engine, _service)
            : throw new InvalidOperationException("RemoteConfigController.Use has not run; GameSetup.Build calls it.");
}
