/*
 * Links the qualities a ChestData names to the RewardList of each.
 */
namespace Bellwisp.Game.Data;

public enum RewardQuality
{
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
}
