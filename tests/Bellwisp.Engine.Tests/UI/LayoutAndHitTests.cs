using System.Numerics;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Tests.UI;

public class LayoutAndHitTests
{
    public static TheoryData<int, int> Screens => new()
    {
        { 1080, 1920 }, // the reference
        { 540, 960 },   // the default window
        { 1920, 1080 }, // landscape: scaled by height, canvas wider than the reference
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Corner_anchored_element_sits_at_the_screen_corner_at_every_size(int width, int height)
    {
        var f = new UiFixture(width, height);
        var canvas = f.AddCanvas("Canvas");
        // Bottom-right corner, pivot at its own bottom-right, 40 in from the right and 60 up.
        f.AddImage(canvas.Transform, "Badge", new Vector2(1f, 0f), new Vector2(200f, 100f), new Vector2(-40f, 60f), pivot: new Vector2(1f, 0f));
        float s = f.Scale;

        var rect = UiFixture.CommandOf(f.Draw(), "Badge").Rect;

        AssertRect(new ScreenRect(width - 240f * s, 60f * s, 200f * s, 100f * s), rect);
        Assert.True(f.UI.IsPointOverUI(new Vector2(width - 41f * s, 61f * s)));
        Assert.False(f.UI.IsPointOverUI(new Vector2(width - 39f * s, 61f * s)));
        Assert.False(f.UI.IsPointOverUI(new Vector2(width - 100f * s, 59f * s)));
        Assert.False(f.UI.IsPointOverUI(new Vector2(width - 100f * s, 161f * s)));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Whole_reference_layout_stays_on_screen(int width, int height)
    {
        var f = new UiFixture(width, height);
        var canvas = f.AddCanvas("Canvas");
        // A reference-sized panel in the middle: on any aspect it must fit inside the window.
        f.AddImage(canvas.Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(1080f, 1920f));

        var rect = UiFixture.CommandOf(f.Draw(), "Panel").Rect;

        Assert.InRange(rect.X, -0.01f, width);
        Assert.InRange(rect.Y, -0.01f, height);
        Assert.InRange(rect.X + rect.Width, 0f, width + 0.01f);
        Assert.InRange(rect.Y + rect.Height, 0f, height + 0.01f);
        Assert.True(MathF.Abs(rect.Width - width) < 0.01f || MathF.Abs(rect.Height - height) < 0.01f, "fills one axis");
        Assert.Equal(new Vector2(width / 2f, height / 2f), canvas.Engine.UI.ScreenCenterOf(canvas.GameObject.Transform.GetChild(0).GameObject.GetComponent<UiRect>()!));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Stretched_child_follows_its_parents_anchors_and_size_delta(int width, int height)
    {
        var f = new UiFixture(width, height);
        var canvas = f.AddCanvas("Canvas");
        var bar = f.AddRect(canvas.Transform, "Bar", Vector2.Zero, Vector2.Zero);
        bar.AnchorMin = new Vector2(0.25f, 0.5f);
        bar.AnchorMax = new Vector2(0.75f, 0.5f);
        bar.SizeDelta = new Vector2(-20f, 80f); // 10 in from each end of its span, 80 tall
        var fill = f.AddImage(bar.Transform, "Fill", Vector2.Zero, Vector2.Zero);
        fill.GameObject.GetComponent<UiRect>()!.Stretch();
        float s = f.Scale;

        var rect = UiFixture.CommandOf(f.Draw(), "Fill").Rect;

        AssertRect(new ScreenRect(width * 0.25f + 10f * s, height * 0.5f - 40f * s, width * 0.5f - 20f * s, 80f * s), rect);
    }

    [Theory]
    // pivot, local scale, a point (offset from the anchor in reference px), inside?
    [InlineData(0f, 0f, 1f, 150f, 50f, false)]  // unscaled 100×100 from the pivot: (150, 50) is outside
    [InlineData(0f, 0f, 2f, 150f, 50f, true)]   // doubled about the bottom-left pivot it grows up and right
    [InlineData(0f, 0f, 2f, -10f, 50f, false)]  // ...but not left of the pivot
    [InlineData(0.5f, 0.5f, 2f, -90f, 0f, true)] // about a centre pivot it grows both ways
    [InlineData(0.5f, 0.5f, 0.5f, 30f, 0f, false)] // halved about the centre: 25 from the centre is the edge
    public void Local_scale_acts_about_the_pivot(float pivotX, float pivotY, float scale, float dx, float dy, bool inside)
    {
        foreach (var (width, height) in new[] { (1080, 1920), (540, 960) })
        {
            var f = new UiFixture(width, height);
            var canvas = f.AddCanvas("Canvas");
            var image = f.AddImage(canvas.Transform, "Box", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), pivot: new Vector2(pivotX, pivotY));
            image.Transform.LocalScale = new Vector3(scale, scale, 1f);
            float s = f.Scale;
            var anchor = new Vector2(width / 2f, height / 2f);

            Assert.Equal(inside, f.UI.IsPointOverUI(anchor + new Vector2(dx, dy) * s));
        }
    }

    [Fact]
    public void Rotation_about_z_turns_the_hit_area_and_the_drawn_rect()
    {
        var f = new UiFixture(540, 960);
        var canvas = f.AddCanvas("Canvas");
        var image = f.AddImage(canvas.Transform, "Stick", new Vector2(0.5f, 0.5f), new Vector2(200f, 40f));
        image.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var center = new Vector2(270f, 480f);

        // Standing upright now: 100 reference px (50 screen px) above the centre is inside, beside it is not.
        Assert.True(f.UI.IsPointOverUI(center + new Vector2(0f, 45f)));
        Assert.False(f.UI.IsPointOverUI(center + new Vector2(45f, 0f)));
        var command = UiFixture.CommandOf(f.Draw(), "Stick");
        Assert.Equal(90f, command.RotationDegrees, 3);
        AssertRect(new ScreenRect(220f, 470f, 100f, 20f), command.Rect); // unrotated rect about the true centre
    }

    [Fact]
    public void Scale_of_a_parent_carries_to_its_children()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var parent = f.AddRect(canvas.Transform, "Group", new Vector2(0.5f, 0.5f), new Vector2(400f, 400f));
        f.AddImage(parent.Transform, "Child", new Vector2(1f, 1f), new Vector2(100f, 100f), pivot: new Vector2(1f, 1f));
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        var rect = UiFixture.CommandOf(f.Draw(), "Child").Rect;

        // The group's top-right corner moves from (740, 1160) to (640, 1060); the child halves with it.
        AssertRect(new ScreenRect(590f, 1010f, 50f, 50f), rect);
    }

    [Fact]
    public void Screen_position_setter_puts_the_pivot_on_the_point()
    {
        var f = new UiFixture(540, 960);
        var canvas = f.AddCanvas("Canvas");
        var group = f.AddRect(canvas.Transform, "Group", new Vector2(0f, 1f), new Vector2(300f, 300f), new Vector2(200f, -200f));
        var coin = f.AddRect(group.Transform, "Coin", new Vector2(0.5f, 0.5f), new Vector2(50f, 50f));
        group.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        coin.ScreenPosition = new Vector2(100f, 700f);

        Assert.Equal(100f, coin.ScreenPosition.X, 3);
        Assert.Equal(700f, coin.ScreenPosition.Y, 3);
        Assert.Equal(coin.ScreenPosition, f.UI.ScreenCenterOf(coin));
    }

    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        const int digits = 2;
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Width, actual.Width, digits);
        Assert.Equal(expected.Height, actual.Height, digits);
    }
}
