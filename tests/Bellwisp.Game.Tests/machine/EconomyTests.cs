/*
 * Checks the rules by which the machine earns gems and by which slots, parts and stored gems
 * change hands. Each test builds a MachineScene with its own clock, store, ads and notifications,
 * sets the static GlobalSettings, calls one operation and compares the live data with the saved
 * data. scene.Log starts empty and receives each key as it is saved. Tests add event names to the
 * same list, so one comparison fixes the order of saves and events. Because the state is static,
 * the class belongs to the global state collection.
 */
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.Machine;
using Bellwisp.Game.Services.Ads;
using Bellwisp.Game.Services.Notifications;
using Bellwisp.Game.Services;

namespace Bellwisp.Game.Tests.Machine;

[Collection(GlobalStateCollection.Name)]
public sealed class EconomyTests
{
    private const string Machine = SaveSystem.MachineKey;

    /// <summary>
    /// Gains are whole minutes × slots × balls, and the cap is 250 × slots × balls. With 2 slots
    /// and 3 balls, 600 seconds earn 10 × 6 = 60 gems, and 1480 + 60 stops at 1500. 59 seconds earn
    /// nothing, 119 earn one minute's worth, and no balls means no gain.
    /// </summary>
    public static TheoryData<int, int, int, long, int> Accruals => new()
    {
        // slots, balls, gems in store, seconds since the stamp, gems in store after entering the menu
        { 2, 3, 0, 600, 60 },
        { 2, 3, 1480, 600, 1500 },
        { 2, 3, 1500, 3600, 1500 },
        { 3, 0, 0, 86_400, 0 },
        { 1, 1, 10, 59, 10 },
        { 1, 1, 10, 119, 11 },
        { 4, 2, 0, 3600, 480 },
        // A device clock set back: no accrual, and nothing taken away.
        { 2, 3, 100, -600, 100 },
        { 1, 1, 0, -86_400, 0 },
    };

    [Theory]
    [MemberData(nameof(Accruals))]
    public void Entering_the_menu_credits_a_gem_per_minute_per_slot_and_ball_up_to_the_cap(
        int slots, int balls, int gems, long elapsed, int expected)
    {
        using var scene = new MachineScene(balls);
        GlobalSettings.MachineData.Slots = slots;
        GlobalSettings.MachineData.Gems = gems;
        GlobalSettings.MachineData.GemsChangeTime = scene.Now - elapsed;

        GlobalSettings.UpdateMachineGems();

        Assert.Equal(expected, GlobalSettings.MachineData.Gems);
        // The stamp moves to now in every case, including those that earn nothing or have a stamp
        // in the future.
        Assert.Equal(scene.Now, GlobalSettings.MachineData.GemsChangeTime);
        var saved = scene.SavedMachine;
        Assert.Equal((expected, scene.Now), (saved.Gems, saved.GemsChangeTime));
    }

    [Fact]
    public void The_first_update_of_a_fresh_installation_only_sets_the_stamp_and_schedules_the_reminder()
    {
        using var scene = new MachineScene(balls: 3);
        // Zero means no stamp yet. Taken as a real time it would lie decades back and fill the
        // machine at once.
        GlobalSettings.MachineData.GemsChangeTime = 0;

        GlobalSettings.UpdateMachineGems();

        Assert.Equal(0, GlobalSettings.MachineData.Gems);
        Assert.Equal(scene.Now, GlobalSettings.MachineData.GemsChangeTime);
        var reminder = Assert.IsType<ScheduledNotification>(scene.Notifications.Calls[^1]);
        Assert.Equal(("Bellwisp", "Collect your gems", 1000), (reminder.Title, reminder.Text, reminder.Id));
        // The clock has not moved since the scene was built, so StartTime is still now.
        Assert.Equal(MachineScene.StartTime + TimeSpan.FromHours(6), reminder.FireTime);
    }

    [Fact]
    public void Each_menu_entry_moves_the_reminder_to_six_hours_after_it()
    {
        using var scene = new MachineScene(balls: 1);
        GlobalSettings.UpdateMachineGems();
        // The menu itself may already have entered once; count from here.
        int before = scene.Notifications.Calls.OfType<ScheduledNotification>().Count();
        scene.Clock.Advance(TimeSpan.FromMinutes(90));

        GlobalSettings.UpdateMachineGems();

        var reminders = scene.Notifications.Calls.OfType<ScheduledNotification>().ToList();
        Assert.Equal(before + 1, reminders.Count);
        Assert.Equal(MachineScene.StartTime + TimeSpan.FromMinutes(90) + TimeSpan.FromHours(6), reminders[^1].FireTime);
    }

    [Fact]
    public void Time_short_of_a_minute_is_lost_at_every_menu_entry()
    {
        using var scene = new MachineScene(balls: 1);
        GlobalSettings.MachineData.GemsChangeTime = scene.Now;

        scene.Clock.Advance(TimeSpan.FromSeconds(59));
        GlobalSettings.UpdateMachineGems();
        scene.Clock.Advance(TimeSpan.FromSeconds(59));
        GlobalSettings.UpdateMachineGems();

        // 118 seconds have passed in all, yet neither update saw a full minute, and each one
        // restarted the count by moving the stamp.
        Assert.Equal(0, GlobalSettings.MachineData.Gems);
        Assert.Equal(scene.Now, GlobalSettings.MachineData.GemsChangeTime);
    }

    [Fact]
    public void After_the_clock_is_set_back_accrual_counts_from_the_new_stamp()
    {
        using var scene = new MachineScene(balls: 1);
        GlobalSettings.MachineData.Gems = 30;
        // The stamp lies an hour ahead. The first update earns nothing but pulls it back to now,
        // so the next five minutes earn 5 gems and 30 becomes 35. If the stamp stayed ahead,
        // nothing would be earned until the clock caught up.
        GlobalSettings.MachineData.GemsChangeTime = scene.Now + 3600;

        GlobalSettings.UpdateMachineGems();
        scene.Clock.Advance(TimeSpan.FromMinutes(5));
        GlobalSettings.UpdateMachineGems();

        Assert.Equal(35, GlobalSettings.MachineData.Gems);
    }

    /// <summary>
    /// The cap is 250 per ball with one slot: 249 takes the gem, 250 does not, and without balls
    /// the cap is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(249, 1, 250)]
    [InlineData(250, 1, 250)]
    [InlineData(20, 2, 21)]
    public void A_picked_up_gem_stays_under_the_cap_but_always_moves_the_stamp_and_saves(int gems, int balls, int expected)
    {
        using var scene = new MachineScene(balls);
        GlobalSettings.MachineData.Gems = gems;
        // A stamp this old would fill the store if elapsed time were credited here. The expected
        // 21 in the last case shows that a pickup adds only its own gem, and the time before it is
        // dropped.
        GlobalSettings.MachineData.GemsChangeTime = 1;
        scene.Clock.Advance(TimeSpan.FromSeconds(30));

        GlobalSettings.AddMachineGems(1);

        Assert.Equal(expected, GlobalSettings.MachineData.Gems);
        Assert.Equal(["MACHINE"], scene.Log);
        Assert.Equal((expected, scene.Now), (scene.SavedMachine.Gems, scene.SavedMachine.GemsChangeTime));
    }

    [Fact]
    public void BuySlot_charges_saves_the_player_then_grows_and_saves_the_machine_then_raises_SlotAdded()
    {
        using var scene = new MachineScene(money: 700);
        // The handler runs inside BuySlot and reads the store at that moment, so listeners can
        // rely on both records being saved already. The saved 200 is the 700 less the price of the
        // second slot.
        GlobalSettings.SlotAdded += () =>
        {
            scene.Log.Add("SlotAdded");
            Assert.Equal((2, 200), (scene.SavedMachine.Slots, scene.SavedInt(SaveSystem.MoneyKey)));
        };
        // The price index is the number of slots owned before the purchase, so a machine with one
        // slot pays SlotPrices[1].
        int price = MachinePrices.SlotPrices[1].GoldPrice;

        GlobalSettings.BuySlot();

        Assert.Equal(700 - price, GlobalSettings.PlayerData.Money);
        Assert.Equal(2, GlobalSettings.MachineData.Slots);
        // Parts grows along with Slots, and the new slot starts with part 0.
        Assert.Equal([0, 0], GlobalSettings.MachineData.Parts);
        Assert.Equal(["LEVEL", "MONEY", "GEMS", "KEYS", "BALLS", "CHESTS", Machine, "SlotAdded"], scene.Log);
    }

    [Fact]
    public void BuySlot_without_the_money_changes_nothing_and_raises_nothing()
    {
        // One gold short of the price is the closest case that must be refused.
        using var scene = new MachineScene(money: MachinePrices.SlotPrices[1].GoldPrice - 1);
        GlobalSettings.SlotAdded += () => scene.Log.Add("SlotAdded");

        GlobalSettings.BuySlot();

        Assert.Empty(scene.Log);
        Assert.Equal(MachinePrices.SlotPrices[1].GoldPrice - 1, GlobalSettings.PlayerData.Money);
        Assert.Equal(1, GlobalSettings.MachineData.Slots);
    }

    [Fact]
    public void A_slot_past_the_end_of_the_price_list_is_free()
    {
        int slots = MachinePrices.SlotPrices.Length;
        using var scene = new MachineScene(machine: MachineScene.Record(slots, new int[slots]));
        int added = 0;
        GlobalSettings.SlotAdded += () => added++;

        GlobalSettings.BuySlot();

        // The purse is empty, so the sale can only go through at a price of zero.
        Assert.Equal((slots + 1, 0, 1), (GlobalSettings.MachineData.Slots, GlobalSettings.PlayerData.Money, added));
    }

    [Fact]
    public void A_full_machine_sells_no_more_slots()
    {
        int slots = GlobalSettings.MaxMachineSlots;
        // With this much money, only the slot limit can be the reason for the refusal.
        using var scene = new MachineScene(money: 1_000_000, machine: MachineScene.Record(slots, new int[slots]));
        int added = 0;
        GlobalSettings.SlotAdded += () => added++;

        GlobalSettings.BuySlot();

        Assert.Equal((slots, 1_000_000, 0), (GlobalSettings.MachineData.Slots, GlobalSettings.PlayerData.Money, added));
        Assert.Equal(slots, scene.SavedMachine.Slots);
    }

    [Fact]
    public void Buying_an_owned_part_again_charges_again_and_lists_it_twice()
    {
        int price = MachinePrices.PartPrices[2].GemPrice;
        using var scene = new MachineScene(gems: 2 * price + 5);
        GlobalSettings.PartChanged += (_, _) => scene.Log.Add("PartChanged");

        GlobalSettings.BuyPart(2);
        GlobalSettings.BuyPart(2);
        // Only 5 gems are left, less than the price, so this third call changes nothing.
        GlobalSettings.BuyPart(2);

        Assert.Equal(5, GlobalSettings.PlayerData.Gems);
        Assert.Equal([0, 2, 2], GlobalSettings.MachineData.Unlocked);
        Assert.Equal([0, 2, 2], scene.SavedMachine.Unlocked);
        // Buying only unlocks a part. The slot keeps part 0 until UsePart puts another one in, so
        // PartChanged is not raised either.
        Assert.Equal([0], GlobalSettings.MachineData.Parts);
        Assert.DoesNotContain("PartChanged", scene.Log);
    }

    [Fact]
    public void ChangePart_only_previews_and_UsePart_only_saves()
    {
        using var scene = new MachineScene(machine: MachineScene.Record(2, 0, 0));
        var changes = new List<(int, int)>();
        GlobalSettings.PartChanged += (slot, part) => changes.Add((slot, part));

        GlobalSettings.ChangePart(1, 3);
        Assert.Empty(scene.Log);
        Assert.Equal([0, 0], GlobalSettings.MachineData.Parts);

        GlobalSettings.UsePart(1, 3);
        // Still a single entry after both calls: the event came from ChangePart, and UsePart
        // raised none.
        Assert.Equal([(1, 3)], changes);
        Assert.Equal([Machine], scene.Log);
        Assert.Equal([0, 3], scene.SavedMachine.Parts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void CollectGems_with_nothing_stored_shows_no_video(int gems)
    {
        using var scene = new MachineScene(balls: 1);
        // A video is ready, so if none is shown, the empty store is the reason.
        scene.Ads.SetLoaded(AdType.RewardedVideo);
        GlobalSettings.MachineData.Gems = gems;

        GlobalSettings.CollectGems();

        Assert.Empty(scene.Ads.Shows);
        Assert.Equal(gems, GlobalSettings.MachineData.Gems);
    }

    [Fact]
    public void A_watched_video_collects_the_store_as_it_is_when_the_video_closes()
    {
        using var scene = new MachineScene(balls: 1, gems: 7);
        scene.Ads.SetLoaded(AdType.RewardedVideo);
        GlobalSettings.MachineData.Gems = 40;
        var added = new List<int>();
        GlobalSettings.GemsAdded += amount =>
        {
            added.Add(amount);
            scene.Log.Add("GemsAdded");
            // GemsAdded is raised before the player is credited, so a listener still sees the old
            // 7 gems.
            Assert.Equal(7, GlobalSettings.PlayerData.Gems);
        };

        GlobalSettings.CollectGems();
        Assert.Equal([(AdType.RewardedVideo, AdPlacement.MachineGems)], scene.Ads.Shows);
        // The balls keep running while the video plays.
        GlobalSettings.AddMachineGems(1);
        GlobalSettings.AddMachineGems(1);
        // Moving the clock past the last pickup makes the stamp set by the collection
        // distinguishable from the one the pickups left.
        scene.Clock.Advance(TimeSpan.FromSeconds(30));
        // Each pickup saved the machine, so the log is cleared to leave only what closing the
        // video writes.
        scene.Log.Clear();
        scene.Ads.Notify(scene.Ads.Rewarded!, "closed watched");

        // The amount is read when the video closes: 40 plus the two pickups is 42, and with the
        // player's 7 that makes 49.
        Assert.Equal([42], added);
        Assert.Equal((49, 0), (GlobalSettings.PlayerData.Gems, GlobalSettings.MachineData.Gems));
        Assert.Equal(scene.Now, GlobalSettings.MachineData.GemsChangeTime);
        Assert.Equal(["GemsAdded", "LEVEL", "MONEY", "GEMS", "KEYS", "BALLS", "CHESTS", Machine], scene.Log);
        Assert.Equal((49, 0), (scene.SavedInt(SaveSystem.GemsKey), scene.SavedMachine.Gems));
    }

    [Theory]
    [InlineData("closed early")]
    [InlineData("show failed")]
    public void A_video_not_watched_to_the_end_collects_nothing(string notification)
    {
        using var scene = new MachineScene(balls: 1);
        scene.Ads.SetLoaded(AdType.RewardedVideo);
        GlobalSettings.MachineData.Gems = 40;
        int added = 0;
        GlobalSettings.GemsAdded += _ => added++;

        GlobalSettings.CollectGems();
        scene.Ads.Notify(scene.Ads.Rewarded!, notification);

        Assert.Equal((0, 40, 0), (added, GlobalSettings.MachineData.Gems, GlobalSettings.PlayerData.Gems));
        // Nothing is saved either, so an unfinished video leaves the stored gems to be collected
        // later.
        Assert.Empty(scene.Log);
    }
}
