using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Scene;

/// <summary>Counts its updates; in the update list only.</summary>
internal sealed class UpdateCounter : Component, IUpdatable
{
    public int Calls { get; set; }

    public void Update() => Calls++;
}
