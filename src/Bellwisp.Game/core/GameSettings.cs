namespace Bellwisp.Game.Core;

/// <summary>The saved settings record.</summary>
public struct GameSettings
{
    /// <summary>True when sound is on.</summary>
    public bool Sound { get; set; }
}
