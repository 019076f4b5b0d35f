using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Data;

/// <summary>A ball skin and the player level from which it is available.</summary>
/// <param name="Template">Builds the skin object hung under a ball.</param>
/// <param name="Rope">The rope colour that goes with the skin (nothing reads it yet).</param>
public readonly record struct SkinData(int UnlockLevel, Template? Template, Vector4 Rope)
{
    /// <summary>The ball's colour, for pictures of the skin on screen (the result's next ball); none: transparent.</summary>
    public Vector4 Color { get; init; }
}

/// <summary>Money price of one machine slot.</summary>
public readonly record struct MachineSlotData(int GoldPrice);

/// <summary>Gem price of one machine part; 0 marks a part that is free to fit.</summary>
public readonly record struct MachinePartData(int GemPrice);

/// <summary>The qualities whose reward lists make up a chest's pool; a quality may repeat.</summary>
public readonly record struct ChestData(RewardQuality[] Qualities);

/// <summary>One prize: what it credits, how much, and the card that shows it.</summary>
public readonly record struct Reward(RewardType Type, int Amount, Template? Template);

/// <summary>All rewards of one quality.</summary>
public readonly record struct RewardList(RewardQuality Quality, Reward[] Rewards);

/// <summary>One colour scheme of a level (RGBA, 0..1).</summary>
public readonly record struct LevelColors(Vector4 Background, Vector4 Foreground);
