namespace Bellwisp.Tests.Support;

/// <summary>Tests that touch the game's static state (thresholds, the notification manager) run here, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "GlobalState";
}
