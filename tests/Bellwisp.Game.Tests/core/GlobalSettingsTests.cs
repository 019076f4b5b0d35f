/*
 * Checks the start values, the derived numbers and the events of the static GlobalSettings. The
 * constructor and Dispose both reset that state, and xUnit creates a new instance for each test
 * case, so each theory row starts clean and leaves nothing behind. Joining the shared collection
 * keeps other tests of static state from running in between.
 */
using System.Numerics;
using Bellwisp.Game.Core;
using Bellwisp.Game.Services;

namespace Bellwisp.Game.Tests.Core;

[Collection(GlobalStateCollection.Name)]
public sealed class GlobalSettingsTests : IDisposable
{
    public GlobalSettingsTests() => GlobalSettings.ResetForTests();

    public void Dispose() => GlobalSettings.ResetForTests();

    [Fact]
    public void Process_start_values()
    {
        Assert.Equal(3, GlobalSettings.KeysToGetPrize);
        Assert.Equal((0, 0, 0, 0), (GlobalSettings.Keys.Value, GlobalSettings.Score.Value, GlobalSettings.Multiplier.Value, GlobalSettings.TargetScore));
        Assert.False(GlobalSettings.GameMode);
        Assert.False(GlobalSettings.ResultMode);
        Assert.Equal((4, 5, 6), (RemoteConfigController.MachineUnlockLevel, RemoteConfigController.RateUsLevel, RemoteConfigController.NewPlayerUntil));
    }

    /// <summary>
    /// The multiplier is held in tenths: 123 reads as 12.3, and 5 keeps its leading zero as 0.5.
    /// </summary>
    [Theory]
    [InlineData(10, "1.0")]
    [InlineData(5, "0.5")]
    [InlineData(15, "1.5")]
    [InlineData(123, "12.3")]
    [InlineData(0, "0.0")]
    [InlineData(116, "11.6")]
    public void MultiplierString_always_has_one_digit_after_the_point(int tenths, string text)
    {
        GlobalSettings.Multiplier.Value = tenths;

        Assert.Equal(text, GlobalSettings.MultiplierString);
    }

    /// <summary>
    /// The product is taken before the division: 7 * 15 / 10 is 10.5 and gives 10, while dividing
    /// first would give 7. The row 9 * 11 / 10 = 9.9 gives 9, which rules out rounding.
    /// </summary>
    [Theory]
    [InlineData(7, 15, 10)]
    [InlineData(57, 10, 57)]
    [InlineData(340, 116, 3944)]
    [InlineData(0, 50, 0)]
    [InlineData(9, 11, 9)]
    public void TotalScore_is_score_times_multiplier_over_ten_truncated(int score, int multiplier, int total)
    {
        GlobalSettings.Score.Value = score;
        GlobalSettings.Multiplier.Value = multiplier;

        Assert.Equal(total, GlobalSettings.TotalScore);
    }

    /// <summary>
    /// 260 / 200 is clamped to 1 and -30 / 200 to 0. A target of zero or less needs its own case:
    /// 500 / 0 is infinity in floating point, which a clamp alone would turn into 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(500, 0, 0f)]
    [InlineData(500, -10, 0f)]
    [InlineData(0, 200, 0f)]
    [InlineData(50, 200, 0.25f)]
    [InlineData(200, 200, 1f)]
    [InlineData(260, 200, 1f)]
    [InlineData(-30, 200, 0f)]
    public void Progress_is_score_over_target_clamped_and_0_without_a_target(int score, int target, float progress)
    {
        GlobalSettings.Score.Value = score;
        GlobalSettings.TargetScore = target;

        Assert.Equal(progress, GlobalSettings.Progress);
    }

    [Fact]
    public void Events_reach_their_listeners_in_order_with_their_arguments_and_do_nothing_without_listeners()
    {
        // Nothing is subscribed yet, so these calls pass only if raising an event without
        // listeners does not throw.
        GlobalSettings.RaiseGemCollected(Vector3.One);
        GlobalSettings.RaiseGemsAdded(3);
        GlobalSettings.RaiseKeyCollected(Vector3.One);
        GlobalSettings.RaiseSlotAdded();
        GlobalSettings.RaisePartChanged(1, 2);

        var calls = new List<string>();
        GlobalSettings.GemCollected += p => calls.Add($"gem {p.X},{p.Y},{p.Z}");
        GlobalSettings.GemsAdded += n => calls.Add($"gems {n}");
        GlobalSettings.KeyCollected += p => calls.Add($"key {p.X},{p.Y},{p.Z}");
        GlobalSettings.SlotAdded += () => calls.Add("slot");
        GlobalSettings.PartChanged += (slot, part) => calls.Add($"part {slot}:{part}");
        // A second listener on the same event shows that both are called, in the order they
        // subscribed.
        GlobalSettings.PartChanged += (slot, part) => calls.Add($"part again {slot}:{part}");

        GlobalSettings.RaiseGemCollected(new Vector3(1, 2, 0));
        GlobalSettings.RaiseGemsAdded(25);
        GlobalSettings.RaiseKeyCollected(new Vector3(-4, 8, 0));
        GlobalSettings.RaiseSlotAdded();
        GlobalSettings.RaisePartChanged(3, 7);

        Assert.Equal(["gem 1,2,0", "gems 25", "key -4,8,0", "slot", "part 3:7", "part again 3:7"], calls);
    }
}
