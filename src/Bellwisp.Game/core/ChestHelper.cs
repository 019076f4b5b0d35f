using Bellwisp.Game.Data;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Core;

/// <summary>
/// Turns a chest into a reward and credits rewards. A chest's qualities build one pool from the reward lists
/// (a quality named twice adds its list twice), and one uniform pick over the pool decides.
/// </summary>
public static class ChestHelper
{
    // One pool for the whole process, emptied at the start of every roll: a roll allocates nothing.
    private static readonly List<Reward> _rewards = new();

    /// <summary>One reward of <paramref name="chest"/>'s pool; its template is still the manifest's card.</summary>
    /// <exception cref="InvalidOperationException">The content names a quality without a list, or the pool is empty.</exception>
    public static Reward RollReward(ChestData chest, RewardsManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        _rewards.Clear();
        foreach (var quality in chest.Qualities ?? [])
        {
            _rewards.AddRange(FirstListOf(quality, manifest).Rewards ?? []);
        }
        if (_rewards.Count == 0)
        {
            throw new InvalidOperationException("The chest's reward pool is empty: it names no quality, or its lists hold no reward.");
        }
        return _rewards.Random();
    }

    /// <summary>Credits <paramref name="reward"/> to the player record in memory; the caller saves it.</summary>
    public static void AddReward(Reward reward)
    {
        switch (reward.Type)
        {
            case RewardType.Gold:
                GlobalSettings.PlayerData.Money = Saturating.Add(GlobalSettings.PlayerData.Money, reward.Amount);
                break;
            case RewardType.Gem:
                // The purse, not the gems waiting in the machine.
                GlobalSettings.PlayerData.Gems = Saturating.Add(GlobalSettings.PlayerData.Gems, reward.Amount);
                break;
            case RewardType.Ball:
                GlobalSettings.PlayerData.Balls = Saturating.Add(GlobalSettings.PlayerData.Balls, reward.Amount);
                break;
            default:
                // Skins and empty rewards credit nothing.
                break;
        }
    }

    private static RewardList FirstListOf(RewardQuality quality, RewardsManifest manifest)
    {
        foreach (var list in manifest.Rewards)
        {
            if (list.Quality == quality)
            {
                return list;
            }
        }
        throw new InvalidOperationException($"The rewards manifest has no {quality} list, which a chest names.");
    }
}
