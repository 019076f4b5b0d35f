/*
 * Checks the row of key slots on its own, without the game screen: how a count fills the slots,
 * which element a flying key should aim at, and how surplus keys are written. Each test builds a
 * row with Row, calls Set and reads the slots, Current and Extra straight away, without running a
 * frame.
 */
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.Tests.UI;

public sealed class KeysTests
{
    /// <summary>
    /// Values outside the row are clamped in the picture: 7 fills all three slots and -2 fills
    /// none. In the data, -1 stands for the row's own rect, which is the aim when no slot is empty.
    /// </summary>
    [Theory]
    [InlineData(0, "...", 0)]
    [InlineData(1, "#..", 1)]
    [InlineData(2, "##.", 2)]
    [InlineData(3, "###", -1)]
    [InlineData(7, "###", -1)]
    [InlineData(-2, "...", 0)]
    public void Set_fills_the_first_slots_and_aims_at_the_first_empty_one_or_the_row_itself(int value, string slots, int current)
    {
        var keys = Row(3);

        keys.Set(value);

        Assert.Equal(slots, string.Concat(keys.Icons.Select(i => i.Sprite == KeySlotArt.Filled ? '#' : '.')));
        var expected = current < 0 ? keys.GetComponent<UiRect>() : keys.Icons[current].GetComponent<UiRect>();
        Assert.Same(expected, keys.Current);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(3, null)]
    [InlineData(4, "+1")]
    [InlineData(5, "+2")] // five saved keys: three slots and two more
    public void Keys_beyond_the_slots_are_counted_after_them(int value, string? extra)
    {
        var keys = Row(3);
        // Starting from 7 puts the surplus label up first, so the rows with 0 and 3 prove that it
        // is hidden again and not just never shown.
        keys.Set(7);

        keys.Set(value);

        Assert.Equal(extra is not null, keys.Extra!.GameObject.ActiveSelf);
        if (extra is not null)
        {
            Assert.Equal(extra, keys.Extra.Text);
            Assert.True(keys.Extra.GetComponent<UiRect>()!.ScreenPosition.X > keys.Icons[^1].GetComponent<UiRect>()!.ScreenPosition.X);
        }
    }

    [Fact]
    public void Setting_fewer_keys_empties_slots_again()
    {
        // Four slots instead of three show that the row takes its length from the argument. Going
        // from 4 to 1 must empty three slots and move the aim back to the second.
        var keys = Row(4);
        keys.Set(4);

        keys.Set(1);

        Assert.Equal(new[] { true, false, false, false }, keys.Icons.Select(i => i.Sprite == KeySlotArt.Filled));
        Assert.Same(keys.Icons[1].GetComponent<UiRect>(), keys.Current);
    }

    [Fact]
    public void Slots_sit_side_by_side_in_display_order()
    {
        var keys = Row(3);

        var xs = keys.Icons.Select(i => i.GetComponent<UiRect>()!.ScreenPosition.X).ToArray();

        Assert.Equal(xs.Order(), xs);
        Assert.Equal(KeySlotArt.SlotSpacing, xs[1] - xs[0], 3);
        // Row sets no screen size, so the expected centre of 540 rests on the engine's default.
        Assert.Equal(540f, xs[1], 3); // the row is centred on its rect
    }

    private static Keys Row(int slots)
    {
        var engine = new GameEngine { ThrowOnCallbackException = true };
        Keys? keys = null;
        // The template's factory hands the row out through the captured variable, which is filled
        // by the time Instantiate returns. The row is parented under a canvas with its local
        // placement kept, so it lands centred on it.
        engine.Scene.Instantiate(new Template("Overlay", () =>
        {
            var root = new GameObject("Overlay");
            root.AddComponent<Canvas>();
            keys = KeySlotArt.BuildRow("Keys", slots);
            keys.Transform.SetParent(root.Transform, worldPositionStays: false);
            return root;
        }));
        return keys!;
    }
}
