using System.Globalization;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.Tests.Core;
using Bellwisp.Game.UI;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Tests.Data;

/// <summary>Chest rolls over the one shared pool, and crediting rewards. Rewards are told apart by their gold amount.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ChestHelperTests
{
    private const int Draws = 12000;

    /// <summary>"Common:1,2 | Rare:5" as reward lists in that order.</summary>
    private static RewardsManifest Manifest(string lists) => new()
    {
        Rewards = lists.Split('|', StringSplitOptions.TrimEntries).Select(list =>
        {
            var parts = list.Split(':');
            var rewards = parts[1].Split(',').Select(a => ChestContent.Gold(int.Parse(a, CultureInfo.InvariantCulture))).ToArray();
            return new RewardList(Enum.Parse<RewardQuality>(parts[0]), rewards);
        }).ToArray(),
    };

    private static ChestData Chest(string qualities) =>
        new(qualities.Split(',').Select(Enum.Parse<RewardQuality>).ToArray());

    [Theory]
    [InlineData("Common", "Common:1", "1=1")]
    // A quality named twice doubles its share.
    [InlineData("Rare,Rare,Common", "Common:1 | Rare:2", "2=0.6667,1=0.3333")]
    // Two commons of four and a rare of two: a pool of ten, a rare one time in five.
    [InlineData("Common,Common,Rare", "Common:1,2,3,4 | Rare:5,6", "1=0.2,2=0.2,3=0.2,4=0.2,5=0.1,6=0.1")]
    // Only the first list of a quality counts.
    [InlineData("Common", "Common:1 | Common:2", "1=1")]
    [InlineData("Rare", "Common:1 | Rare:3 | Rare:4,5", "3=1")]
    // A reward twice in its list is in the pool twice; lists the chest does not name never count.
    [InlineData("Epic,Common", "Common:1,1,2 | Rare:9 | Epic:3", "1=0.5,2=0.25,3=0.25")]
    public void Every_pool_entry_has_the_same_chance(string qualities, string lists, string expected)
    {
        RandomExtension.Seed(20260601);
        var manifest = Manifest(lists);
        var chest = Chest(qualities);
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < Draws; i++)
        {
            var reward = ChestHelper.RollReward(chest, manifest);
            counts[reward.Amount] = counts.GetValueOrDefault(reward.Amount) + 1;
        }

        var shares = expected.Split(',').ToDictionary(
            e => int.Parse(e.Split('=')[0], CultureInfo.InvariantCulture),
            e => double.Parse(e.Split('=')[1], CultureInfo.InvariantCulture));
        Assert.Equal(shares.Keys.Order(), counts.Keys.Order());
        foreach (var (amount, share) in shares)
        {
            // Over 12000 draws one standard deviation is at most 0.005.
            Assert.InRange((double)counts[amount] / Draws, share - 0.02, share + 0.02);
        }
    }

    [Fact]
    public void Each_roll_starts_from_an_empty_pool_and_returns_the_manifest_card()
    {
        var manifest = Manifest("Common:1,2 | Rare:7");
        var common = Chest("Common,Common");
        var rare = Chest("Rare");
        for (int i = 0; i < 200; i++)
        {
            Assert.NotEqual(7, ChestHelper.RollReward(common, manifest).Amount);
            var reward = ChestHelper.RollReward(rare, manifest);
            Assert.Equal(7, reward.Amount);
            Assert.Same(RewardCards.Gold, reward.Template);
        }
    }

    [Theory]
    [InlineData("Common,Legendary", "Common:1 | Rare:2")]
    [InlineData("", "Common:1")]
    [InlineData("Common", "Common:")]
    public void A_quality_without_a_list_or_an_empty_pool_is_a_content_error(string qualities, string lists)
    {
        var chest = qualities.Length == 0 ? new ChestData([]) : Chest(qualities);
        var manifest = lists.EndsWith(':') ? new RewardsManifest { Rewards = [new RewardList(RewardQuality.Common, [])] } : Manifest(lists);
        Assert.Throws<InvalidOperationException>(() => ChestHelper.RollReward(chest, manifest));
    }

    [Theory]
    [InlineData(RewardType.Gold, 100, 350, 7, 3)]
    [InlineData(RewardType.Gem, 25, 250, 32, 3)]
    [InlineData(RewardType.Ball, 2, 250, 7, 5)]
    [InlineData(RewardType.Skin, 1, 250, 7, 3)]
    [InlineData(RewardType.None, 50, 250, 7, 3)]
    public void A_reward_credits_its_own_counter_in_memory_only(RewardType type, int amount, int money, int gems, int balls)
    {
        using var saved = new SavedGame();
        GlobalSettings.PlayerData = new PlayerData { Level = 3, Money = 250, Gems = 7, Balls = 3, Keys = 2, Chests = 4 };
        GlobalSettings.MachineData.Gems = 40;

        ChestHelper.AddReward(new Reward(type, amount, null));

        var p = GlobalSettings.PlayerData;
        Assert.Equal((money, gems, balls), (p.Money, p.Gems, p.Balls));
        Assert.Equal((3, 2, 4), (p.Level, p.Keys, p.Chests));
        Assert.Equal(40, GlobalSettings.MachineData.Gems); // the machine's store is not the purse
        Assert.Empty(saved.Writes); // the caller saves
    }
}
