using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Data;

/// <summary>The chests of one prize-screen visit, and the scripted rewards of the first chests ever opened.</summary>
public sealed class ChestsManifest : Component
{
    public ChestData[] Chests { get; set; } = [];

    /// <summary>Entry i is the reward of the (i + 1)-th chest the player ever opens.</summary>
    public Reward[] FirstRewards { get; set; } = [];
}
