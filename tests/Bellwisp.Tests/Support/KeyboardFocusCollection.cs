namespace Bellwisp.Tests.Support;

/// <summary>Tests that press keys in a window: they run alone, since the display's keyboard focus is one for all windows.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KeyboardFocusCollection
{
    public const string Name = "Keyboard focus";
}
