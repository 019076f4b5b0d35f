using Bellwisp.Game.Services.Remote;

namespace Bellwisp.Game.Tests.Services;

/// <summary>A remote settings service the test answers by hand, recording every call the game makes.</summary>
internal sealed class FakeRemoteSettings : IRemoteSettingsService
{
    private Action<RemoteSettingsResponse>? _fetchCompleted;

    public List<string> Calls { get; } = [];

    public Dictionary<string, int> Values { get; } = [];

    /// <summary>Answer inside <see cref="FetchConfigs"/> with this origin, as a service with nothing to wait for does.</summary>
    public RemoteSettingsOrigin? AnswerAtOnce { get; set; }

    public event Action<RemoteSettingsResponse>? FetchCompleted
    {
        add
        {
            Calls.Add("subscribe");
            _fetchCompleted += value;
        }
        remove => _fetchCompleted -= value;
    }

    public void SetEnvironmentId(string environmentId) => Calls.Add($"environment {environmentId}");

    public void FetchConfigs(UserAttributes userAttributes, AppAttributes appAttributes)
    {
        Calls.Add("fetch");
        if (AnswerAtOnce is RemoteSettingsOrigin origin)
        {
            Complete(origin);
        }
    }

    /// <summary>What <see cref="CancelFetch"/> answers with; null: it answers nothing, as a broken service might.</summary>
    public RemoteSettingsOrigin? AnswerOnCancel { get; set; }

    public void CancelFetch()
    {
        Calls.Add("cancel");
        if (AnswerOnCancel is RemoteSettingsOrigin origin)
        {
            Complete(origin);
        }
    }

    public int GetInt(string key, int fallback)
    {
        Calls.Add($"get {key} {fallback}");
        return Values.TryGetValue(key, out int value) ? value : fallback;
    }

    public void Complete(RemoteSettingsOrigin origin) => _fetchCompleted?.Invoke(new RemoteSettingsResponse(origin));
}
