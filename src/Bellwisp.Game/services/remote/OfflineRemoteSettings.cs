namespace Bellwisp.Game.Services.Remote;

/// <summary>A service with no server and no cache: every fetch completes at once with the defaults.</summary>
public sealed class OfflineRemoteSettings : IRemoteSettingsService
{
    public event Action<RemoteSettingsResponse>? FetchCompleted;

    public void SetEnvironmentId(string environmentId)
    {
    }

    public void FetchConfigs(UserAttributes userAttributes, AppAttributes appAttributes) =>
        FetchCompleted?.Invoke(new RemoteSettingsResponse(RemoteSettingsOrigin.Default));

    // Every fetch has completed inside its call.
    public void CancelFetch()
    {
    }

    public int GetInt(string key, int fallback) => fallback;
}
