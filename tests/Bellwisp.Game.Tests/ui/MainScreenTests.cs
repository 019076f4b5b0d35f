/*
 * Checks the menu through the screen flow: when it shows, what its counters say on entry, how gems
 * fly between counters, and where its buttons lead. Enter replaces the static player and machine
 * data and then shows the menu, so the data must be complete before that call. Later steps raise
 * the game's events or change the data, run frames and read the labels back. Two counters matter
 * most: the machine's gems and the player's own.
 */
using System.Numerics;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.Tests.UI;

[Collection(GlobalStateCollection.Name)]
public sealed class MainScreenTests : IDisposable
{
    private readonly MenuScene _s = new([0, 10], [0, 100]);

    public void Dispose() => _s.Dispose();

    private MainScreen Main => _s.Main;

    private Label MachineGems => Main.GemsManager!.coinUIText!;

    /// <summary>
    /// Both data objects are replaced before ShowMenu, so the menu is entered with the new counts.
    /// ShowMenu also runs frames until a new machine stands.
    /// </summary>
    private void Enter(int money, int gems, int balls, int machineGems)
    {
        GlobalSettings.PlayerData = new PlayerData { Level = 5, Money = money, Gems = gems, Balls = balls };
        GlobalSettings.MachineData = new MachineData { Slots = 2, Parts = [0, 0], Unlocked = [0], Gems = machineGems };
        _s.ShowMenu();
    }

    [Theory]
    [InlineData(GameStateEnum.None, false)]
    [InlineData(GameStateEnum.Menu, true)]
    [InlineData(GameStateEnum.Shop, false)]
    [InlineData(GameStateEnum.Game, false)]
    [InlineData(GameStateEnum.Result, false)]
    [InlineData(GameStateEnum.Prize, false)]
    public void The_canvas_is_enabled_only_in_the_menu(GameStateEnum state, bool shown)
    {
        StartUp.GameState.Value = state;

        Assert.Equal(shown, Main.Canvas!.Enabled);
        Assert.Equal(shown, _s.Engine.UI.IsClickable(Main.PlayButton!, out _));
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(57, 3, 1, 12)]
    [InlineData(123456, 98765, 7, 1500)]
    public void Entering_the_menu_shows_every_count_at_once(int money, int gems, int balls, int machineGems)
    {
        Enter(money, gems, balls, machineGems);

        Assert.Equal(money.ToString(), Main.Money!.Text);
        Assert.Equal(gems.ToString(), Main.Gems!.Text);
        Assert.Equal(balls.ToString(), Main.Balls!.Text);
        Assert.Equal(machineGems.ToString(), MachineGems.Text);
        // A second of frames must leave the numbers alone: counts shown on entry are set outright
        // and do not count up from an older value.
        _s.RunSeconds(1.0);
        Assert.Equal(machineGems.ToString(), MachineGems.Text); // nothing eases afterwards
        Assert.Equal(gems.ToString(), Main.Gems.Text);
    }

    /// <summary>
    /// The number of sprites is the number of decimal digits: 7 sends one, 45 two, 250 three and
    /// 1000 four.
    /// </summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(45, 2)]
    [InlineData(250, 3)]
    [InlineData(1000, 4)]
    public void Collected_gems_fly_one_sprite_per_digit_while_the_machine_counter_empties(int gems, int sprites)
    {
        Enter(0, 30, 3, gems);
        var purse = Main.GemsManager2!;
        // Idle sprites wait in the purse's queue, so the drop in its length is the number in
        // flight. Once they have landed, the queue must be back at its full length, or sprites
        // would be lost with each collection.
        int idle = purse.coinsQueue.Count;

        GlobalSettings.RaiseGemsAdded(gems);
        _s.RunSeconds(0.4); // every sprite has left, none has landed yet

        Assert.Equal(sprites, idle - purse.coinsQueue.Count);
        Assert.Equal(sprites, MainScreen.SpritesFor(gems));

        _s.RunSeconds(3.0);
        Assert.Equal(idle, purse.coinsQueue.Count);
        Assert.Equal("0", MachineGems.Text);
        Assert.Equal((30 + gems).ToString(), Main.Gems!.Text);
    }

    [Fact]
    public void A_gem_picked_up_flies_from_its_place_on_screen_to_the_machine_counter()
    {
        Enter(0, 0, 1, 4);
        var store = Main.GemsManager!;
        var world = new Vector3(6f, -3f, 0f);
        // The expected start is worked out from the same world point that the event carries, so
        // the sprite is compared with where the camera shows the picked-up gem.
        var expected = _s.Camera.WorldToScreenPoint(world);

        GlobalSettings.MachineData.Gems = 5; // the spawner adds the gem before it raises the event
        GlobalSettings.RaiseGemCollected(world);

        // Only active sprites under the machine counter's manager are counted, which leaves out
        // idle ones and those of the other manager.
        var flying = _s.Engine.Scene.AllObjects(includeInactive: false)
            .Where(o => o.Name == "FlyingGem" && o.Transform.Parent == store.Transform).ToList();
        var gem = Assert.Single(flying);
        var at = gem.GetComponent<UiRect>()!.ScreenPosition;
        Assert.Equal(expected.X, at.X, 2);
        Assert.Equal(expected.Y, at.Y, 2);
        Assert.Equal("4", MachineGems.Text); // counts once the gem lands

        _s.RunSeconds(3.0);
        Assert.Equal("5", MachineGems.Text);
    }

    [Fact]
    public void Play_shop_and_settings_lead_to_the_level_the_shop_and_the_settings_popup()
    {
        var popups = new List<PopupEnum>();
        StartUp.PopupTrigger += popups.Add;
        Enter(0, 0, 1, 0);
        // Drops anything raised while the menu was being entered, so that the list holds only what
        // the taps cause.
        popups.Clear();

        _s.Tap(Main.SettingsButton!);
        Assert.Equal([PopupEnum.Settings], popups);
        // The settings open as a popup over the menu, so the state must not change, unlike with
        // the shop and play buttons.
        Assert.Equal(GameStateEnum.Menu, StartUp.GameState.Value);

        _s.Tap(Main.ShopButton!);
        Assert.Equal(GameStateEnum.Shop, StartUp.GameState.Value);

        // The shop has replaced the menu by now, and Tap insists on a clickable button, so the
        // menu is entered again first.
        _s.ShowMenu();
        _s.Tap(Main.PlayButton!);
        Assert.Equal(GameStateEnum.Game, StartUp.GameState.Value);
    }

    [Fact]
    public void Collecting_with_an_empty_machine_changes_nothing()
    {
        Enter(0, 9, 1, 0);

        // The button says it would do nothing; a finger pressed on it anyway changes nothing either.
        var collect = Main.CollectGemsButton!;
        Assert.False(_s.Engine.UI.IsClickable(collect, out string reason));
        Assert.Equal("not interactable", reason);
        // The press is reported by hand because Tap would fail on a button that is not clickable.
        _s.Engine.Input.ReportDown(0, _s.Engine.UI.ScreenCenterOf(collect.Rect!));
        _s.RunFrames(1);
        _s.Engine.Input.ReportUp(0);
        _s.RunSeconds(1.0);

        // Collecting must not show an advertisement when there is nothing to collect, and both
        // counters keep their values.
        Assert.Empty(_s.Ads.Shows);
        Assert.Equal("9", Main.Gems!.Text);
        Assert.Equal("0", MachineGems.Text);
    }

    /// <summary>Gems that come into the machine, or leave it, while the menu shows again after it was hidden: the
    /// button keeps up every frame.</summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    public void The_collect_button_keeps_up_with_the_machines_gems_after_the_menu_was_hidden(int before, int after)
    {
        Enter(0, 9, 1, before);
        StartUp.GameState.Value = GameStateEnum.Shop;
        _s.RunFrames(3);
        StartUp.GameState.Value = GameStateEnum.Menu;
        _s.RunFrames(2);
        Assert.Equal(before > 0, Main.CollectGemsButton!.Interactable);

        // The field is written without raising any event, so the button can only notice by reading
        // the machine's gems in the next frame.
        GlobalSettings.MachineData.Gems = after;
        _s.RunFrames(1);

        Assert.Equal(after > 0, Main.CollectGemsButton.Interactable);
    }
}
