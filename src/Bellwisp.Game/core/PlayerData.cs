namespace Bellwisp.Game.Core;

/// <summary>The saved player record: progress and purses.</summary>
public struct PlayerData
{
    /// <summary>The level the player is on; starts at 1.</summary>
    public int Level { get; set; }

    /// <summary>Coins, earned at the end of a level and spent on machine slots.</summary>
    public int Money { get; set; }

    /// <summary>Gems in the purse, earned from the machine and spent on machine parts.</summary>
    public int Gems { get; set; }

    /// <summary>Saved keys towards the prize screen (the level's own keys are <see cref="GlobalSettings.Keys"/>).</summary>
    public int Keys { get; set; }

    /// <summary>Balls that run through the machine.</summary>
    public int Balls { get; set; }

    /// <summary>Prize chests opened over the whole game.</summary>
    public int Chests { get; set; }
}
