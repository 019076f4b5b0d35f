using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Scene;

/// <summary>Runs a test's action in its Update.</summary>
internal sealed class UpdateHook : Component, IUpdatable
{
    public Action? OnUpdate { get; set; }

    public void Update() => OnUpdate?.Invoke();
}
