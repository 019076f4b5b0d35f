using System.Numerics;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Machine;
using Bellwisp.Game.Tests.UI;

namespace Bellwisp.Game.Tests.Machine;

/// <summary>The menu camera over a machine with slots 35 high: glides to resting heights, the clamp, drags.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class CameraControllerUITests : IDisposable
{
    private const float H = MenuScene.SlotHeight;

    private readonly MenuScene _s = new([0, 0, 0], [0], menuCamera: true);

    public void Dispose() => _s.Dispose();

    private void ShowShopWith(int slots)
    {
        GlobalSettings.MachineData = new MachineData { Slots = slots, Parts = [.. new int[slots]], Unlocked = [0] };
        _s.ShowShop();
    }

    private void Glide() => _s.RunSeconds(4.0);

    [Theory]
    // slots, camera height when the finger lifts, resting height
    [InlineData(1, 0f, -17.5f)]    // a = 0.5 rounds to 0
    [InlineData(3, 35f, 52.5f)]    // a = 1.5 rounds to 2
    [InlineData(5, 70f, 52.5f)]    // a = 2.5 rounds to 2
    [InlineData(5, 105f, 122.5f)]  // a = 3.5 rounds to 4
    [InlineData(3, 17.4f, 17.5f)]  // a = 0.997 rounds to 1
    [InlineData(3, 100f, 52.5f)]   // a = 3.36 gives 3, clamped to slot 2
    [InlineData(1, -30f, -17.5f)]  // one slot: always half a slot below the base
    [InlineData(1, 20f, -17.5f)]
    public void Without_a_finger_the_camera_glides_to_the_nearest_resting_height(int slots, float from, float rest)
    {
        ShowShopWith(slots);
        _s.CameraY = from;

        Glide();

        Assert.Equal(rest, _s.CameraY, 3);
    }

    [Fact]
    public void A_camera_above_the_top_is_held_one_slot_below_it_then_glides_down()
    {
        ShowShopWith(3);
        _s.CameraY = 100f;

        _s.RunFrames(1);
        Assert.Equal(70f, _s.CameraY); // the upper bound, Height − H

        Glide();
        Assert.Equal(52.5f, _s.CameraY, 3);
    }

    [Fact]
    public void A_glide_frame_closes_ten_times_the_frame_time_of_the_distance()
    {
        ShowShopWith(3);
        _s.CameraY = 30f; // a = 1.36: rests at 17.5

        _s.Engine.RunFrame(0.05);

        Assert.Equal(30f + 0.5f * (17.5f - 30f), _s.CameraY, 4);
    }

    [Fact]
    public void Entering_the_menu_or_the_shop_puts_the_camera_home_and_only_x_and_z_stay()
    {
        var home = GameSetup.CameraHome;
        ShowShopWith(3);
        _s.Camera.Transform.Position = new Vector3(5f, 40f, -30f);

        _s.ShowMenu();
        Assert.Equal(home.X, _s.Camera.Transform.Position.X);
        Assert.Equal(home.Z, _s.Camera.Transform.Position.Z);

        _s.Camera.Transform.Position = new Vector3(5f, 40f, -30f);
        _s.ShowShop();
        Assert.Equal(home.X, _s.Camera.Transform.Position.X);
        Assert.Equal(home.Z, _s.Camera.Transform.Position.Z);
        Glide();
        Assert.Equal(-17.5f, _s.CameraY, 3); // from home at height 0 to the base's resting height
        Assert.Equal(home.Z, _s.Camera.Transform.Position.Z);
    }

    [Fact]
    public void Over_the_machine_the_camera_looks_up_by_its_angle_and_in_a_level_straight_ahead_again()
    {
        _s.Camera.GetComponent<CameraControllerUI>()!.LookUp = 12f;
        float rad = 12f * MathF.PI / 180f;
        var up = new Vector3(0f, MathF.Sin(rad), MathF.Cos(rad));

        ShowShopWith(3);
        Assert.True(Vector3.Distance(up, _s.Camera.Transform.Forward) < 1e-5f, $"forward {_s.Camera.Transform.Forward}");
        Glide();
        // Looking up changes where the view centres, not how the camera moves.
        Assert.Equal(-17.5f, _s.CameraY, 3);

        StartUp.GameState.Value = GameStateEnum.Game;
        Assert.True(Vector3.Distance(Vector3.UnitZ, _s.Camera.Transform.Forward) < 1e-5f, $"forward {_s.Camera.Transform.Forward}");

        _s.ShowMenu();
        Assert.True(Vector3.Distance(up, _s.Camera.Transform.Forward) < 1e-5f, $"forward {_s.Camera.Transform.Forward}");
    }

    [Theory]
    [InlineData(GameStateEnum.Game)]
    [InlineData(GameStateEnum.Result)]
    [InlineData(GameStateEnum.Prize)]
    public void Outside_the_menu_and_the_shop_the_camera_is_left_alone(GameStateEnum state)
    {
        ShowShopWith(3);
        StartUp.GameState.Value = state;
        _s.CameraY = 100f;

        Glide();

        Assert.Equal(100f, _s.CameraY);
    }

    [Fact]
    public void Without_a_machine_the_camera_stands_still()
    {
        ShowShopWith(3);
        _s.Engine.Scene.DestroyImmediate(_s.Machine!.GameObject);
        _s.CameraY = 100f;

        Glide();

        Assert.Equal(100f, _s.CameraY);
    }

    [Theory]
    // screen height, finger moves up by (pixels) in one frame, camera moves by (world units)
    [InlineData(1920, 60f, -5f)]     // 60 px × 5 × 1/60 s
    [InlineData(1920, -120f, 10f)]   // the machine follows the finger down
    [InlineData(960, 60f, -10f)]     // on a smaller screen a pixel is worth more
    public void A_drag_moves_the_camera_against_the_finger(int screenHeight, float fingerDy, float cameraDy)
    {
        _s.Engine.Screen.Height = screenHeight;
        ShowShopWith(5);
        _s.CameraY = 52.5f;
        var start = new Vector2(540f, screenHeight * 0.45f);

        _s.Engine.Input.ReportDown(0, start);
        _s.RunFrames(1);
        Assert.Equal(52.5f, _s.CameraY); // the first drag frame only records the finger

        _s.Engine.Input.ReportDown(0, start + new Vector2(0f, fingerDy));
        _s.RunFrames(1);
        Assert.Equal(52.5f + cameraDy, _s.CameraY, 4);

        _s.RunFrames(30); // held still: no movement, no glide
        Assert.Equal(52.5f + cameraDy, _s.CameraY, 4);

        _s.Engine.Input.ReportUp(0);
        Glide();
        Assert.Equal(52.5f, _s.CameraY, 3); // lifted: back to the nearest resting height
    }

    [Fact]
    public void A_drag_is_clamped_to_one_slot_below_the_base_and_one_below_the_top()
    {
        ShowShopWith(2);
        _s.CameraY = 0f;
        _s.Engine.Input.ReportDown(0, new Vector2(540f, 1000f));
        _s.RunFrames(1);

        _s.Engine.Input.ReportDown(0, new Vector2(540f, 200f)); // a long pull down lifts the camera
        _s.RunFrames(1);
        Assert.Equal(35f, _s.CameraY); // Height − H with two slots

        _s.Engine.Input.ReportDown(0, new Vector2(540f, 1900f));
        _s.RunFrames(1);
        Assert.Equal(-35f, _s.CameraY);
    }

    [Fact]
    public void Frames_over_the_UI_are_skipped_and_keep_the_last_finger_position()
    {
        ShowShopWith(5);
        _s.CameraY = 52.5f;
        var overUi = _s.Engine.UI.ScreenCenterOf(_s.Shop.LeftButton!.Rect!);
        Assert.True(_s.Engine.UI.IsPointOverUI(overUi));
        var outside = new Vector2(540f, 900f);
        Assert.False(_s.Engine.UI.IsPointOverUI(outside));

        _s.Engine.Input.ReportDown(0, outside);
        _s.RunFrames(1);
        _s.Engine.Input.ReportDown(0, overUi);
        _s.RunFrames(5);
        Assert.Equal(52.5f, _s.CameraY); // over a button: nothing moves, not even a glide

        _s.Engine.Input.ReportDown(0, outside + new Vector2(0f, 60f));
        _s.RunFrames(1);
        Assert.Equal(47.5f, _s.CameraY, 4); // the whole 60 px since the last frame outside the UI
    }

    [Fact]
    public void After_a_slot_is_bought_the_view_glides_up_to_it_with_its_button_over_it_again_until_the_next_drag()
    {
        _s.Camera.GetComponent<CameraControllerUI>()!.LookUp = MachineTemplates.MenuCameraLookUp;
        ShowShopWith(2);
        GlobalSettings.SlotAdded += _s.Machine!.AddSlotAndPart; // the machine grows as its loader makes it
        _s.Camera.Transform.Position = _s.Camera.Transform.Position with { Z = CameraFollow.MenuDepth };
        _s.CameraY = CameraControllerUI.RestingHeight(1, H);
        _s.RunFrames(1);
        var button = _s.Shop.BuySlotButton!;
        float buttonAtTop = button.Rect!.ScreenPosition.Y;

        _s.Tap(button);
        Glide();

        Assert.Equal(3, GlobalSettings.MachineData.Slots);
        Assert.Equal(CameraControllerUI.RestingHeight(2, H), _s.CameraY, 3);
        Assert.Equal(2, _s.Shop.Slot); // the new slot is the one worked on
        Assert.Equal(buttonAtTop, button.Rect.ScreenPosition.Y, 1);
        Assert.True(_s.Engine.UI.IsClickable(button, out string reason), reason);

        // A drag is the player's again: let go near slot 1, the view rests there.
        _s.Engine.Input.ReportDown(0, new Vector2(540f, 900f));
        _s.RunFrames(1);
        _s.CameraY = 20f;
        _s.Engine.Input.ReportUp(0);
        Glide();
        Assert.Equal(CameraControllerUI.RestingHeight(1, H), _s.CameraY, 3);
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2f, 0)]
    public void Resting_slots_round_exact_halves_to_the_even_slot(float slotsUp, int slot)
    {
        // a = y / H + 0.5, so a camera slotsUp − 0.5 slots up has a = slotsUp
        Assert.Equal(slot, CameraControllerUI.RestingSlot((slotsUp - 0.5f) * H, H, slots: 9));
    }

    [Fact]
    public void A_machine_without_slots_rests_on_slot_0()
    {
        Assert.Equal(0, CameraControllerUI.RestingSlot(500f, H, slots: 0));
    }
}
