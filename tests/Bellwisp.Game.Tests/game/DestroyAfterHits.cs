using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Tests.Gameplay;

/// <summary>Stands in for the breakable blocks' component, which the ball recognises by name until it lands.</summary>
internal sealed class DestroyAfterHits : Component
{
}
