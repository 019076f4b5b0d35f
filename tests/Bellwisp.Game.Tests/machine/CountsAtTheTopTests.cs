/*
 * Checks that gem, gold, ball and score sums saturate at int.MaxValue. Each test builds a
 * MachineScene, writes extreme values straight into the static GlobalSettings, calls one operation
 * and reads the state back, in one test from the store too. The last case of some theories is an
 * ordinary sum, which shows that the limit leaves normal values alone.
 */
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.Machine;
using Bellwisp.Game.Services.Ads;

namespace Bellwisp.Game.Tests.Machine;

/// <summary>Saved counts at and near the 32-bit top: each sum stays at the top instead of wrapping to a negative
/// count, which the next load would clear.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class CountsAtTheTopTests
{
    private const int Top = int.MaxValue;

    /// <summary>
    /// Top - 100 plus 500 would pass the top by 400, so it stops at Top, while 1000 plus 500 gives
    /// the plain 1500.
    /// </summary>
    public static TheoryData<RewardType, int, int, int> Rewards => new()
    {
        // reward, amount, count before, count after
        { RewardType.Gold, 500, Top - 100, Top },
        { RewardType.Gold, 500, Top, Top },
        { RewardType.Gem, 50, Top - 10, Top },
        { RewardType.Ball, 1, Top, Top },
        { RewardType.Gold, 500, 1000, 1500 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_chest_reward_on_a_full_purse_stays_at_the_top(RewardType type, int amount, int before, int after)
    {
        using var scene = new MachineScene(balls: 1);
        // The ref aliases the game's own player data instead of copying it, so the set-up reaches
        // AddReward and the later reads see its result.
        ref PlayerData player = ref GlobalSettings.PlayerData;
        (player.Money, player.Gems, player.Balls) = (before, before, before);

        ChestHelper.AddReward(new Reward(type, amount, null));

        int credited = type switch { RewardType.Gold => player.Money, RewardType.Gem => player.Gems, _ => player.Balls };
        Assert.Equal(after, credited);
    }

    [Theory]
    [InlineData(100, Top)]
    [InlineData(100, 8_589_935)]
    [InlineData(16, 1_000_000)]
    public void The_machine_cap_of_a_huge_machine_stays_at_the_top(int slots, int balls)
    {
        using var scene = new MachineScene(balls: 1);
        GlobalSettings.MachineData.Slots = slots;
        GlobalSettings.PlayerData.Balls = balls;

        // The long cast keeps the expected product itself from wrapping. At 250 gems per slot and
        // ball, 16 slots and 1,000,000 balls give 4,000,000,000, which is above Top.
        Assert.Equal((int)Math.Min((long)slots * balls * GlobalSettings.GemsPerSlotAndBall, Top), GlobalSettings.MaxMachineGems);

        GlobalSettings.MachineData.Gems = Top - 5;
        GlobalSettings.AddMachineGems(100);
        Assert.Equal(GlobalSettings.MaxMachineGems, GlobalSettings.MachineData.Gems);

        // A year away with the largest machine: the accrual does not wrap either.
        GlobalSettings.MachineData.Gems = 0;
        // A year is 525,600 minutes, so 16 slots and 1,000,000 balls earn about 8.4 trillion gems
        // before the cap applies.
        GlobalSettings.MachineData.GemsChangeTime = scene.Now - 365L * 24 * 3600;
        GlobalSettings.UpdateMachineGems();
        Assert.Equal(GlobalSettings.MaxMachineGems, GlobalSettings.MachineData.Gems);
    }

    [Fact]
    public void Collecting_into_a_full_purse_moves_what_fits_and_leaves_the_rest_in_the_machine()
    {
        using var scene = new MachineScene(balls: 1);
        scene.Ads.SetLoaded(AdType.RewardedVideo);
        GlobalSettings.PlayerData.Gems = Top - 30;
        GlobalSettings.MachineData.Gems = 100;

        GlobalSettings.CollectGems();
        scene.Ads.Notify(scene.Ads.Rewarded!, "closed watched");

        // Only 30 of the 100 gems fit, so 70 stay in the machine.
        Assert.Equal((Top, 70), (GlobalSettings.PlayerData.Gems, GlobalSettings.MachineData.Gems));
        Assert.Equal((Top, 70), (scene.SavedInt(SaveSystem.GemsKey), scene.SavedMachine.Gems));
    }

    [Fact]
    public void A_saved_ball_count_in_the_millions_builds_only_the_balls_the_machine_shows()
    {
        using var scene = new MachineScene(balls: 8_589_935);

        Assert.Equal(8_589_935, GlobalSettings.PlayerData.Balls);
        // Built balls are either listed in MachineLoader.Balls or active in the scene, so the two
        // counts are added.
        Assert.Equal(MachineLoader.MaxBuiltBalls, MachineLoader.Balls.Count + scene.Named("MachineBall").Count(ball => ball.ActiveSelf));
    }

    /// <summary>
    /// The multiplier is in tenths: 1000 at 25 gives 2500, and Top / 10 at 110 is eleven times a
    /// tenth of Top, which is over the limit.
    /// </summary>
    [Theory]
    [InlineData(Top, 30, Top)]
    [InlineData(Top / 10, 110, Top)]
    [InlineData(1000, 25, 2500)]
    public void The_level_total_stays_at_the_top(int score, int multiplierTenths, int total)
    {
        using var scene = new MachineScene(balls: 1);
        GlobalSettings.Score.Value = score;
        GlobalSettings.Multiplier.Value = multiplierTenths;

        Assert.Equal(total, GlobalSettings.TotalScore);
    }
}
