namespace Bellwisp.Game.Tests;

/// <summary>Every test that touches the game's static state runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "GlobalState";
}
