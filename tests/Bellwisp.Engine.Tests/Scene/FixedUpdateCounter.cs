using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Scene;

/// <summary>Counts its fixed updates; in the fixed update list only.</summary>
internal sealed class FixedUpdateCounter : Component, IFixedUpdatable
{
    public int Calls { get; set; }

    public void FixedUpdate() => Calls++;
}
