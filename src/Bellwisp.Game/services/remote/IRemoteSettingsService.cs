namespace Bellwisp.Game.Services.Remote;

/// <summary>
/// The remote-configuration service: given an environment, it fetches the configuration in the background,
/// reports completion once per fetch on the main thread (in every case, also offline), and then answers
/// integer look-ups from the values it ended up with.
/// </summary>
public interface IRemoteSettingsService
{
    /// <summary>Raised on the main thread when a fetch has completed, with the origin of the values.</summary>
    event Action<RemoteSettingsResponse>? FetchCompleted;

    void SetEnvironmentId(string environmentId);

    /// <summary>Starts a fetch and returns at once. Completion may be reported inside this call.</summary>
    void FetchConfigs(UserAttributes userAttributes, AppAttributes appAttributes);

    /// <summary>
    /// Gives up the fetch in flight: reports its completion inside this call from what the service already
    /// holds (cached values, else none) and drops the answer that may still come. Nothing in flight: no-op.
    /// </summary>
    void CancelFetch();

    /// <summary>The integer under <paramref name="key"/> in the values of the last completed fetch, else <paramref name="fallback"/>.</summary>
    int GetInt(string key, int fallback);
}
