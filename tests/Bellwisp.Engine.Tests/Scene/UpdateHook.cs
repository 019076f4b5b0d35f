using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Scene;

/// <summary>Runs an action in its update and another in its fixed update.</summary>
internal sealed class UpdateHook : Component, IUpdatable, IFixedUpdatable
{
    public Action? OnUpdate { get; set; }

    public Action? OnFixedUpdate { get; set; }

    public void Update() => OnUpdate?.Invoke();

    public void FixedUpdate() => OnFixedUpdate?.Invoke();
}
