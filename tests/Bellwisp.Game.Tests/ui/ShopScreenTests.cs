using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Machine;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.Tests.UI;

[Collection(GlobalStateCollection.Name)]
public sealed class ShopScreenTests : IDisposable
{
    // Part 0 and 2 are free; 1, 3 and 4 cost gems. The player owns 0 and 3.
    private static readonly int[] PartPrices = [0, 100, 0, 200, 50];
    private static readonly int[] SlotPrices = [0, 300, 900];

    private readonly MenuScene _s = new(PartPrices, SlotPrices);

    public ShopScreenTests()
    {
        // Slot 1 is fitted with part 4, which is not owned: a fitted part can be one the player never bought.
        GlobalSettings.MachineData = new MachineData { Slots = 2, Parts = [0, 4], Unlocked = [0, 3] };
        GlobalSettings.PlayerData = new PlayerData { Level = 5, Money = 1000, Gems = 120, Balls = 3 };
    }

    public void Dispose() => _s.Dispose();

    private ShopScreen Shop => _s.Shop;

    /// <summary>Enters the shop and rests the camera on <paramref name="slot"/>, as the menu camera would.</summary>
    private void EnterAt(int slot)
    {
        _s.ShowShop();
        _s.CameraY = CameraControllerUI.RestingHeight(slot, MenuScene.SlotHeight);
        _s.RunFrames(1);
        Assert.Equal(slot, Shop.Slot);
    }

    private void StepRight(int times)
    {
        for (int i = 0; i < times; i++)
        {
            _s.Tap(Shop.RightButton!);
        }
    }

    [Theory]
    // slot, steps right, part on display, price, buy shown, use shown, preview tag, in-use tag
    [InlineData(0, 0, 0, "0", false, false, false, true)]   // the fitted part, owned
    [InlineData(1, 0, 4, "50", true, false, false, false)]  // the fitted part, not owned with a price
    [InlineData(0, 3, 3, "200", false, true, true, false)]  // another part, owned
    [InlineData(0, 2, 2, "0", false, true, true, false)]    // another part, free and not owned
    [InlineData(0, 1, 1, "100", true, false, true, false)]  // another part with a price, not owned
    [InlineData(1, 1, 0, "0", false, true, true, false)]    // the arrow wraps from the last part to part 0
    public void The_part_buttons_follow_the_part_on_display(int slot, int steps, int part, string price, bool buy, bool use, bool preview, bool inUse)
    {
        EnterAt(slot);

        StepRight(steps);

        Assert.Equal(part, Shop.Part);
        Assert.Equal(price, Shop.PartPrice!.Text);
        Assert.Equal("PART" + part, Shop.PartName!.Text);
        Assert.Equal((buy, use), (_s.Shown(Shop.BuyPartButton), _s.Shown(Shop.UsePartButton)));
        Assert.Equal((preview, inUse), (Shop.PreviewTag!.ActiveSelf, Shop.FittedTag!.ActiveSelf));
        Assert.Equal(buy, Shop.PriceTag!.ActiveSelf); // no gem price over USE or IN USE: nothing is paid for those
        if (steps > 0)
        {
            Assert.Equal((slot, part), _s.PartChanges[^1]); // shown on the slot at once
        }
    }

    [Fact]
    public void The_left_arrow_on_part_0_wraps_to_the_last_part()
    {
        EnterAt(0);

        _s.Tap(Shop.LeftButton!);

        Assert.Equal(PartPrices.Length - 1, Shop.Part);
        Assert.Equal([(0, 4)], _s.PartChanges);
    }

    [Fact]
    public void Buying_needs_the_gems_and_then_offers_the_part_for_use_which_fits_it_for_good()
    {
        EnterAt(0);
        StepRight(3); // part 3 is owned: step on to part 4 (50 gems)
        StepRight(1);
        GlobalSettings.PlayerData.Gems = 49;
        _s.RunFrames(1);

        // Short of gems the button would do nothing: it is shown, greyed, and takes no tap.
        Assert.True(_s.Shown(Shop.BuyPartButton));
        Assert.False(_s.Engine.UI.IsClickable(Shop.BuyPartButton!, out string reason));
        Assert.Equal("not interactable", reason);
        Assert.True(Shop.BuyPartButton!.GetComponent<InactiveLook>()!.ShowsInactive);
        _s.Engine.Input.ReportDown(0, _s.Engine.UI.ScreenCenterOf(Shop.BuyPartButton.Rect!));
        _s.RunFrames(1);
        _s.Engine.Input.ReportUp(0);
        _s.RunFrames(1);
        Assert.False(_s.Shown(Shop.UsePartButton));
        Assert.Equal(49, GlobalSettings.PlayerData.Gems);

        GlobalSettings.PlayerData.Gems = 50;
        _s.RunFrames(1);
        _s.Tap(Shop.BuyPartButton!);

        Assert.False(_s.Shown(Shop.BuyPartButton));
        Assert.True(_s.Shown(Shop.UsePartButton));
        Assert.Equal(0, GlobalSettings.PlayerData.Gems);
        Assert.Equal([0, 3, 4], GlobalSettings.MachineData.Unlocked);
        Assert.Equal([0, 4], GlobalSettings.MachineData.Parts); // bought, not yet fitted

        _s.Tap(Shop.UsePartButton!);

        Assert.False(_s.Shown(Shop.UsePartButton));
        Assert.Equal([4, 4], GlobalSettings.MachineData.Parts);
        Assert.Equal([4, 4], SaveSystem.LoadMachine().Parts);
    }

    [Fact]
    public void Scrolling_away_from_a_previewed_slot_puts_its_fitted_part_back_first()
    {
        EnterAt(1);
        StepRight(3); // 4 → 0 → 1 → 2
        Assert.Equal((1, 2), _s.PartChanges[^1]);
        _s.PartChanges.Clear();

        _s.CameraY = CameraControllerUI.RestingHeight(0, MenuScene.SlotHeight);
        _s.RunFrames(1);

        Assert.Equal([(1, 4)], _s.PartChanges); // only the slot left is touched
        Assert.Equal(0, Shop.Slot);
        Assert.Equal(0, Shop.Part);
        Assert.False(_s.Shown(Shop.UsePartButton));
        Assert.Equal([0, 4], GlobalSettings.MachineData.Parts);
    }

    [Fact]
    public void Scrolling_without_a_preview_changes_no_part()
    {
        EnterAt(1);

        _s.CameraY = CameraControllerUI.RestingHeight(0, MenuScene.SlotHeight);
        _s.RunFrames(1);

        Assert.Empty(_s.PartChanges);
        Assert.Equal(0, Shop.Slot);
    }

    [Theory]
    [InlineData(false)] // the close button
    [InlineData(true)]  // back (Esc)
    public void Leaving_the_shop_while_previewing_keeps_the_saved_machine_and_rebuilds_it(bool byBack)
    {
        EnterAt(1);
        StepRight(2);
        var shopMachine = _s.Machine;

        if (byBack)
        {
            Assert.True(_s.Engine.Back.TryInvoke(), "back did nothing in the shop");
        }
        else
        {
            _s.Tap(Shop.CloseButton!);
        }
        _s.RunFrames(2);

        Assert.Equal(GameStateEnum.Menu, StartUp.GameState.Value);
        Assert.Equal(0, _s.Engine.Back.HandlerCount); // the menu takes no back
        Assert.False(Shop.Canvas!.Enabled);
        Assert.Equal([0, 4], GlobalSettings.MachineData.Parts);
        Assert.Equal([0, 4], SaveSystem.LoadMachine().Parts);
        Assert.NotNull(_s.Machine);
        Assert.NotSame(shopMachine, _s.Machine); // the menu's machine is built again from the record
    }

    [Theory]
    [InlineData(-36f, 0)]
    [InlineData(-35f, 0)]
    [InlineData(-17.5f, 0)]
    [InlineData(-0.01f, 0)]
    [InlineData(0f, 1)]
    [InlineData(17.5f, 1)]
    [InlineData(34.99f, 1)]
    [InlineData(35f, 1)] // clamped to the last of the two slots
    [InlineData(200f, 1)]
    public void The_slot_in_view_is_the_one_whose_span_holds_the_camera(float height, int slot)
    {
        _s.ShowShop();
        _s.CameraY = height;

        Assert.Equal(slot, Shop.GetSlot());
    }

    [Theory]
    [InlineData(1, "300")]
    [InlineData(2, "900")]
    [InlineData(3, "0")] // no price past the end of the list
    public void The_buy_slot_button_shows_the_next_price_and_floats_over_the_machine_top(int slots, string price)
    {
        GlobalSettings.MachineData = new MachineData { Slots = slots, Parts = [.. new int[slots]], Unlocked = [0] };
        _s.ShowShop();
        _s.CameraY = CameraControllerUI.RestingHeight(slots - 1, MenuScene.SlotHeight);
        _s.RunFrames(1);

        Assert.Equal(price, Shop.SlotPrice!.Text);
        var marker = _s.Camera.WorldToScreenPoint(_s.Machine!.Marker);
        var at = Shop.BuySlotButton!.Rect!.ScreenPosition;
        Assert.Equal(marker.X, at.X, 2);
        Assert.Equal(marker.Y, at.Y, 2);
        Assert.Equal(slots * MenuScene.SlotHeight + MenuScene.SlotHeight / 2f, _s.Machine.Marker.Y, 3);
    }

    [Fact]
    public void A_full_machine_has_no_buy_slot_button()
    {
        int slots = GlobalSettings.MaxMachineSlots;
        GlobalSettings.MachineData = new MachineData { Slots = slots, Parts = [.. new int[slots]], Unlocked = [0] };
        _s.ShowShop();
        _s.RunFrames(1);

        Assert.False(Shop.BuySlotButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Buying_a_slot_saves_it_and_the_next_frames_show_the_new_price_and_balance()
    {
        EnterAt(1);
        Assert.Equal("900", Shop.SlotPrice!.Text);
        _s.CameraY = _s.Machine!.Marker.Y; // looking at the machine's top, where the button floats
        _s.RunFrames(1);

        _s.Tap(Shop.BuySlotButton!);
        _s.RunFrames(1);

        Assert.Equal(3, GlobalSettings.MachineData.Slots);
        Assert.Equal("0", Shop.SlotPrice.Text);
        Assert.Equal("100", Shop.Money!.Text);
        Assert.Equal([0, 4, 0], GlobalSettings.MachineData.Parts);
    }

    [Fact]
    public void A_slot_the_money_does_not_cover_is_offered_greyed_and_takes_no_tap()
    {
        EnterAt(1);
        _s.CameraY = _s.Machine!.Marker.Y;
        GlobalSettings.PlayerData.Money = 899;
        _s.RunFrames(1);

        Assert.Equal("900", Shop.SlotPrice!.Text);
        Assert.False(_s.Engine.UI.IsClickable(Shop.BuySlotButton!, out string reason));
        Assert.Equal("not interactable", reason);
        Assert.True(Shop.BuySlotButton!.GetComponent<InactiveLook>()!.ShowsInactive);
        Assert.False(Shop.BuySlotButton.GetComponent<UiPulse>()!.Enabled);

        GlobalSettings.PlayerData.Money = 900;
        _s.RunFrames(1);
        Assert.True(_s.Engine.UI.IsClickable(Shop.BuySlotButton, out _));
        Assert.False(Shop.BuySlotButton.GetComponent<InactiveLook>()!.ShowsInactive);
    }

    [Fact]
    public void Opening_the_shop_shows_the_balances_and_only_the_shop_canvas()
    {
        _s.ShowShop();

        Assert.True(Shop.Canvas!.Enabled);
        Assert.False(_s.Main.Canvas!.Enabled);
        Assert.Equal("1000", Shop.Money!.Text);
        Assert.Equal("120", Shop.Gems!.Text);
        Assert.Equal("3", Shop.Balls!.Text);

        GlobalSettings.PlayerData.Gems = 7;
        GlobalSettings.PlayerData.Balls = 9;
        _s.RunFrames(1);

        Assert.Equal("7", Shop.Gems.Text);
        Assert.Equal("3", Shop.Balls.Text); // only set when the shop opens
    }

    [Fact]
    public void Every_visit_starts_on_no_slot_and_the_first_frame_picks_the_one_in_view()
    {
        EnterAt(1);
        _s.ShowMenu();
        _s.CameraY = CameraControllerUI.RestingHeight(1, MenuScene.SlotHeight);

        _s.RunFrames(1);
        Assert.Equal(1, Shop.Slot); // the hidden shop follows the menu's machine too

        _s.OnFrameThread(StartUp.ShowShop);

        Assert.Equal(-1, Shop.Slot);
        _s.RunFrames(3);
        Assert.Equal(1, Shop.Slot);
        Assert.Equal(4, Shop.Part);
        Assert.True(_s.Shown(Shop.BuyPartButton)); // part 4 is fitted but not owned
    }

    [Fact]
    public void The_default_machine_shows_part_0_with_no_part_buttons()
    {
        GlobalSettings.MachineData = new MachineData { Slots = 1, Parts = [0], Unlocked = [0] };

        EnterAt(0);

        Assert.Equal(0, Shop.Part);
        Assert.False(_s.Shown(Shop.BuyPartButton));
        Assert.False(_s.Shown(Shop.UsePartButton));
        Assert.Equal("300", Shop.SlotPrice!.Text);
    }
}
