/*
 * Fills empty reward and chest manifests through ChestContent.Fill and inspects them, so a content
 * change that leaves too few chests, an empty reward list or a reward without a working card fails
 * here.
 */
using Bellwisp.Game.Data;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.Tests.Data;

/// <summary>What the prize screen relies on the content for.</summary>
public sealed class ChestContentTests
{
    private static (RewardsManifest Rewards, ChestsManifest Chests) Filled()
    {
        var rewards = new RewardsManifest();
        var chests = new ChestsManifest();
        ChestContent.Fill(rewards, chests);
        return (rewards, chests);
    }

    [Fact]
    public void A_visit_never_runs_out_of_chests_and_every_named_quality_has_a_list_with_rewards()
    {
        var (rewards, chests) = Filled();
        // Two saved keys, the most keys of one level, and the video's three.
        Assert.True(chests.Chests.Length >= 2 + 3 + 3);
        // Both sides are sorted and free of repeats, so a quality added to the enum without a
        // reward list fails.
        Assert.Equal(Enum.GetValues<RewardQuality>().Order(), rewards.Rewards.Select(l => l.Quality).Distinct().Order());
        foreach (var chest in chests.Chests)
        {
            Assert.NotEmpty(chest.Qualities);
            // Takes the first list of the quality, the one a roll uses; a later list could not
            // make up for an empty first one.
            Assert.All(chest.Qualities, q => Assert.NotEmpty(rewards.Rewards.First(l => l.Quality == q).Rewards));
        }
    }

    [Fact]
    public void Every_reward_has_a_card_of_its_own_type_that_can_show_it()
    {
        var (rewards, chests) = Filled();
        var all = rewards.Rewards.SelectMany(l => l.Rewards).Concat(chests.FirstRewards).ToList();
        Assert.Equal([RewardType.Gold, RewardType.Gem, RewardType.Ball, RewardType.Skin], all.Select(r => r.Type).Distinct().Order());
        foreach (var reward in all)
        {
            var card = reward.Template!.Build();
            Assert.NotNull(card.GetComponent<ChestReward>());
            Assert.NotNull(card.GetComponentInChildren<Engine.UI.Label>(includeInactive: true));
            // The card's name without "Card" must equal the type name, which catches a reward
            // given another type's card.
            Assert.Equal(reward.Type.ToString(), card.Name.Replace("Card", "", StringComparison.Ordinal));
        }
    }
}
