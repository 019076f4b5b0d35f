/*
 * Tells what a Reward credits; None, being zero, is a default Reward's type.
 */
namespace Bellwisp.Game.Data;

public enum RewardType
{
    None = 0,
    Gold = 1,
    Gem = 2,
    Ball = 3,
    Skin = 4,
}
