namespace Bellwisp.Tests.Support;

/// <summary>Tests that build in-process runs or touch the game's static state run here, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "GlobalState";
}
