using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Scene;

/// <summary>Logs its updates as "label"; rests and wakes on demand.</summary>
internal sealed class Rester : Component, IUpdatable
{
    public List<string> Log { get; set; } = new();

    public string Label { get; set; } = "";

    public Action? OnUpdate { get; set; }

    public void Update()
    {
        Log.Add(Label);
        OnUpdate?.Invoke();
    }

    public void Rest() => RestUpdates();

    public void Wake() => WakeUpdates();
}
