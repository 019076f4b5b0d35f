using Bellwisp.Game.Data;

namespace Bellwisp.Game.UI;

/// <summary>
/// The chests and their rewards: a reward list for every quality, the chests of a visit (as many as one visit
/// can open: two saved keys, the three keys of a level and the video's three) and the scripted rewards of
/// the first chests a player ever opens, which show each counter once.
/// </summary>
public static class ChestContent
{
    /// <summary>The most chests one visit can open.</summary>
    public const int MostChestsPerVisit = 8;

    /// <summary>Puts the reward lists and the chests into the game's manifests.</summary>
    public static void Fill(RewardsManifest rewards, ChestsManifest chests)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        ArgumentNullException.ThrowIfNull(chests);
        rewards.Rewards = RewardLists();
        chests.Chests = Chests();
        chests.FirstRewards = FirstRewards();
    }

    public static RewardList[] RewardLists() =>
    [
        new(RewardQuality.Common, [Gold(50), Gold(100), Gem(5), Ball(1)]),
        new(RewardQuality.Rare, [Gold(200), Gem(15), Ball(2)]),
        new(RewardQuality.Epic, [Gold(500), Gem(40), Ball(3), Skin()]),
        new(RewardQuality.Legendary, [Gold(1000), Gem(100), Ball(5), Skin()]),
    ];

    /// <summary>Mostly common chests; a few lean to the better lists by naming them more than once.</summary>
    public static ChestData[] Chests() =>
    [
        Chest(RewardQuality.Common, RewardQuality.Common, RewardQuality.Rare),
        Chest(RewardQuality.Common, RewardQuality.Rare),
        Chest(RewardQuality.Common, RewardQuality.Common, RewardQuality.Common, RewardQuality.Rare),
        Chest(RewardQuality.Common, RewardQuality.Common, RewardQuality.Rare, RewardQuality.Epic),
        Chest(RewardQuality.Common, RewardQuality.Rare, RewardQuality.Epic),
        Chest(RewardQuality.Rare, RewardQuality.Rare, RewardQuality.Epic),
        Chest(RewardQuality.Common, RewardQuality.Common, RewardQuality.Epic),
        Chest(RewardQuality.Rare, RewardQuality.Epic, RewardQuality.Legendary),
    ];

    /// <summary>Gold, then gems, then a ball: the first visit introduces each counter.</summary>
    public static Reward[] FirstRewards() => [Gold(100), Gem(10), Ball(1)];

    public static Reward Gold(int amount) => new(RewardType.Gold, amount, RewardCards.Gold);

    public static Reward Gem(int amount) => new(RewardType.Gem, amount, RewardCards.Gem);

    public static Reward Ball(int amount) => new(RewardType.Ball, amount, RewardCards.Ball);

    public static Reward Skin() => new(RewardType.Skin, 0, RewardCards.Skin);

    private static ChestData Chest(params RewardQuality[] qualities) => new(qualities);
}
