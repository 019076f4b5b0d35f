/*
 * Checks the built machine's geometry and the shop's view of it by reading positions, screen
 * bounds and colours from a running scene. Each test builds its own MachineScene from a recorded
 * machine and disposes it at the end, so the fitted parts are known beforehand. The first test
 * compares world positions without opening the shop; the other two show the shop, act on it, and
 * run frames before reading the outcome. Slot i covers heights i * H to (i + 1) * H, and the tests
 * measure against those lines.
 */
using System.Numerics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.Machine;
using Bellwisp.Game.UI;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Tests.Machine;

/// <summary>The machine's own pieces where the player sees them: parts inside their slots, and the shop's view.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MachineLayoutTests
{
    private const float H = MachineTemplates.SlotHeight;

    /// <summary>
    /// Looks at direct children only and throws when none has the name, so renaming a frame's wall
    /// fails the test instead of skipping the check.
    /// </summary>
    private static Transform Child(GameObject piece, string name) =>
        Enumerable.Range(0, piece.Transform.ChildCount).Select(piece.Transform.GetChild).First(c => c.GameObject.Name == name);

    private static List<MeshRenderer> Renderers(GameObject piece) => piece.GetComponentsInChildren<MeshRenderer>();

    [Fact]
    public void Every_part_sits_inside_its_slot_frame_and_the_top_piece_on_the_highest_slot()
    {
        // Slot i gets part i, so one machine covers each priced part once, and a newly priced part
        // is included without touching the test.
        int parts = MachinePrices.PartPrices.Length;
        using var scene = new MachineScene(machine: MachineScene.Record(parts, Enumerable.Range(0, parts).ToArray()));
        var machine = scene.Machine!;

        for (int i = 0; i < parts; i++)
        {
            float floor = i * H;
            var slot = machine.Slots[i];
            // The frame's walls run from the slot's line up to the next one (the base's reach down to its portal).
            var wall = Child(slot.Slot, "WallLeft");
            // Position is the wall's centre, so half its height is added to reach the top edge.
            // LocalScale leaves out any scaling by a parent.
            float wallTop = wall.Position.Y + wall.LocalScale.Y / 2f;
            Assert.Equal(floor + H, wallTop, 3);
            foreach (var renderer in Renderers(slot.Part!))
            {
                var p = renderer.Transform.Position;
                // Tests the renderer's position, not its extent: a piece centred just inside the
                // line passes even if its edge crosses it.
                Assert.True(p.Y > floor && p.Y < floor + H, $"{slot.Part!.Name}/{renderer.GameObject.Name} at {p.Y} is outside slot {i} ({floor}..{floor + H})");
                Assert.InRange(p.X, -MachineTemplates.InnerHalfWidth, MachineTemplates.InnerHalfWidth);
            }
        }

        float roof = Renderers(machine.Top).Max(r => r.Transform.Position.Y + r.Transform.LocalScale.Y / 2f);
        Assert.All(Renderers(machine.Top), r => Assert.True(r.Transform.Position.Y >= parts * H, $"{r.GameObject.Name} hangs into the top slot"));
        // The buy-slot button's point is just over the roof, not floating off in the air.
        Assert.InRange(machine.Marker.Y - roof, 2f, H / 2f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(10)]
    public void In_the_shop_the_slot_in_view_shows_between_the_top_row_and_the_part_panel_with_the_buy_slot_button_over_the_top(int slots)
    {
        using var scene = new MachineScene(machine: MachineScene.Record(slots, new int[slots]));
        scene.Show(StartUp.ShowShop);
        var camera = scene.Engine.Scene.FindWithTag(EngineCamera.MainCameraTag)!;
        var position = camera.Transform.Position;
        // Starts the camera at rest on the highest slot, so no glide has to be waited out. With 4
        // slots that is slot 3, whose resting height is 2.5 * H.
        camera.Transform.Position = position with { Y = CameraControllerUI.RestingHeight(slots - 1, H) };
        scene.Frames(2);

        var view = camera.GetComponent<EngineCamera>()!;
        var shop = scene.Engine.Scene.Find(nameof(ShopScreen))!.GetComponent<ShopScreen>()!;
        Assert.Equal(slots - 1, shop.Slot);
        // Screen Y grows upwards here, so the expected order from the bottom is panel top, slot
        // bottom, slot top, button, top row.
        float panelTop = Bounds("PartPanel").Max.Y;
        float topRow = Bounds("MoneyPill").Min.Y;
        float slotBottom = view.WorldToScreenPoint(new Vector3(0f, (slots - 1) * H, 0f)).Y;
        float slotTop = view.WorldToScreenPoint(new Vector3(0f, slots * H, 0f)).Y;
        Assert.True(slotBottom > panelTop && slotTop < topRow, $"slot at {slotBottom}..{slotTop}, panel top {panelTop}, top row {topRow}");

        var button = shop.BuySlotButton!.Rect!.ScreenBounds;
        Assert.True(button.Min.Y > slotTop && button.Max.Y < topRow, $"button at {button.Min.Y}..{button.Max.Y}, slot top {slotTop}, top row {topRow}");

        ScreenRect Bounds(string name) => scene.Engine.Scene.Find(name)!.GetComponent<UiRect>()!.ScreenBounds;
    }

    [Fact]
    public void A_part_on_trial_is_drawn_see_through_and_solid_again_once_fitted()
    {
        // Part 0 is fitted, so NextPart moves on to part 1; the gems pay for it below.
        using var scene = new MachineScene(gems: 1000, machine: MachineScene.Record(1, 0));
        scene.Show(StartUp.ShowShop);
        scene.Frames(2);
        var shop = scene.Engine.Scene.Find(nameof(ShopScreen))!.GetComponent<ShopScreen>()!;
        var slot = scene.Machine!.Slots[0];
        Assert.All(Renderers(slot.Part!), r => Assert.Equal(1f, r.Color.W));

        shop.NextPart();
        scene.Frames(1);
        // slot.Part is read afresh at each check, so the assertion looks at whatever piece the
        // slot holds now.
        Assert.All(Renderers(slot.Part!), r => Assert.Equal(ShopScreen.PreviewAlpha, r.Color.W, 4));
        // The pieces share their materials: fading the trial part must leave the rest of the machine solid.
        Assert.All(Renderers(slot.Slot).Concat(Renderers(scene.Machine.Top)), r => Assert.Equal(1f, r.Color.W));

        shop.BuyPartButton!.OnClick.Invoke();
        scene.Frames(1);
        Assert.All(Renderers(slot.Part!), r => Assert.Equal(ShopScreen.PreviewAlpha, r.Color.W, 4)); // bought, not fitted yet
        shop.UsePartButton!.OnClick.Invoke();
        scene.Frames(1);
        // Index 0 is the slot and the value 1 the part now recorded in it.
        Assert.Equal(1, GlobalSettings.MachineData.Parts[0]);
        Assert.All(Renderers(slot.Part!), r => Assert.Equal(1f, r.Color.W));
    }
}
