/*
 * Checks the draw commands that the UI turns its canvases into: rectangles, fills, shapes, text
 * runs and their order. A test builds a canvas with UiFixture, sets up images or labels, calls
 * Draw and looks up commands by the name of the object they came from. Rectangles are in screen
 * pixels measured from the bottom left. Most expectations are for a screen at reference size; the
 * tests that pass 540 by 960 see lengths at half scale.
 */
using System.Numerics;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Auto gives the same cut as Left for a horizontal fill and as Bottom for a vertical one.
    /// Filling from the far side moves the corner: Right at 0.5 starts at 340 + 200 = 540, and Top
    /// at 0.2 keeps 20 of 100 pixels, so it starts at 910 + 80 = 990.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, float, ScreenRect> LinearFillCases => new()
    {
        // a 400×100 bar whose bottom-left is at (340, 910) on the reference screen
        { FillMethod.Horizontal, FillOrigin.Auto, 0.5f, new ScreenRect(340f, 910f, 200f, 100f) },
        { FillMethod.Horizontal, FillOrigin.Right, 0.5f, new ScreenRect(540f, 910f, 200f, 100f) },
        { FillMethod.Horizontal, FillOrigin.Left, 0.25f, new ScreenRect(340f, 910f, 100f, 100f) },
        { FillMethod.Vertical, FillOrigin.Auto, 0.5f, new ScreenRect(340f, 910f, 400f, 50f) },
        { FillMethod.Vertical, FillOrigin.Top, 0.2f, new ScreenRect(340f, 990f, 400f, 20f) },
        { FillMethod.None, FillOrigin.Auto, 0.3f, new ScreenRect(340f, 910f, 400f, 100f) }, // no fill method: whole
    };

    [Theory]
    [MemberData(nameof(LinearFillCases))]
    public void Linear_fill_cuts_the_drawn_rect(FillMethod method, FillOrigin origin, float amount, ScreenRect expected)
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var bar = f.AddImage(canvas.Transform, "Progress", new Vector2(0.5f, 0.5f), new Vector2(400f, 100f));
        bar.FillMethod = method;
        bar.FillOrigin = origin;
        bar.FillAmount = amount;

        var c = UiFixture.CommandOf(f.Draw(), "Progress");

        Assert.Equal(expected, c.Rect);
        // The uncut rectangle must stay the same for every fill, so that a renderer can still
        // relate the cut part to the whole image.
        Assert.Equal(new ScreenRect(340f, 910f, 400f, 100f), c.FullRect);
    }

    /// <summary>
    /// The sweep is 360 times the amount, with its sign giving the direction. A full clockwise
    /// circle therefore stays -360 and doesn't wrap to 0.
    /// </summary>
    public static TheoryData<float, FillOrigin, bool, float, float> RadialCases => new()
    {
        // amount, origin, clockwise, start degrees (ccw from +x), sweep degrees (negative: clockwise)
        { 0.25f, FillOrigin.Auto, true, 90f, -90f },   // a quarter, from twelve o'clock to three
        { 0.25f, FillOrigin.Bottom, false, 270f, 90f },
        { 1f, FillOrigin.Right, true, 0f, -360f },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void Radial_fill_is_a_sector_of_the_fill_amount(float amount, FillOrigin origin, bool clockwise, float start, float sweep)
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var timer = f.AddImage(canvas.Transform, "Timer", new Vector2(0.5f, 0.5f), new Vector2(200f, 200f));
        // The sprite decides the kind of command, while the fill method only adds the angles to
        // it.
        timer.Sprite = Sprite.Circle;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillOrigin = origin;
        timer.Clockwise = clockwise;
        timer.FillAmount = amount;

        var c = UiFixture.CommandOf(f.Draw(), "Timer");

        Assert.Equal(UiDrawKind.Circle, c.Kind);
        Assert.Equal(start, c.FillStartDegrees, 3);
        Assert.Equal(sweep, c.FillSweepDegrees, 3);
        Assert.Equal(new ScreenRect(440f, 860f, 200f, 200f), c.Rect); // the sector's circle is the whole rect
    }

    [Fact]
    public void Empty_fill_transparent_colour_inactive_objects_and_disabled_components_draw_nothing()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var empty = f.AddImage(canvas.Transform, "Empty", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        empty.FillMethod = FillMethod.Horizontal;
        // A fill method has to be set for the amount to count; with FillMethod.None the image
        // would be drawn whole.
        empty.FillAmount = 0f;
        f.AddImage(canvas.Transform, "Clear", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f)).Color = Vector4.Zero;
        var parent = f.AddImage(canvas.Transform, "Off", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        // The child is active in itself and is skipped only because its parent is switched off.
        f.AddImage(parent.Transform, "ChildOfOff", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        parent.GameObject.SetActive(false);
        f.AddImage(canvas.Transform, "Disabled", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f)).Enabled = false;
        f.AddImage(canvas.Transform, "Shown", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));

        var list = f.Draw();

        // The single visible image shows that the list isn't empty for some other reason, such as
        // a canvas that draws nothing.
        Assert.Equal(1, list.Count);
        Assert.Equal("Shown", list[0].Source!.Name);
    }

    [Fact]
    public void Commands_come_back_to_front_parents_before_children_and_nested_canvases_in_place()
    {
        var f = new UiFixture();
        // Added before Bottom but with the higher order, so its image can come last only if root
        // canvases are sorted by order and not by creation.
        var top = f.AddCanvas("Top", 2);
        var bottom = f.AddCanvas("Bottom", 1);
        var panel = f.AddImage(bottom.Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(500f, 500f));
        f.AddImage(panel.Transform, "Icon", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        // The order of 99 must have no effect here: a canvas inside another one is drawn at its
        // place among its siblings, after Panel and before Last, and not on top of Popup.
        var nested = f.AddCanvas("Nested", 99, bottom.Transform);
        f.AddImage(nested.Transform, "NestedImage", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        f.AddImage(bottom.Transform, "Last", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        f.AddImage(top.Transform, "Popup", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));

        var names = Names(f.Draw());
        // Disabling the nested canvas removes only what lies under it; the sibling after it is
        // still drawn.
        nested.Enabled = false;
        var withoutNested = Names(f.Draw());

        Assert.Equal(["Panel", "Icon", "NestedImage", "Last", "Popup"], names);
        Assert.Equal(["Panel", "Icon", "Last", "Popup"], withoutNested);
    }

    [Fact]
    public void Shapes_carry_their_radii_in_screen_pixels_and_textures_their_path()
    {
        // Half the reference size, so the radius of 40 becomes 20 pixels and the ring thickness of
        // 20 becomes 10.
        var f = new UiFixture(540, 960);
        var canvas = f.AddCanvas("Canvas");
        f.AddImage(canvas.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(400f, 200f)).Sprite = Sprite.RoundedRect(40f);
        f.AddImage(canvas.Transform, "Slot", new Vector2(0.5f, 0.5f), new Vector2(200f, 200f)).Sprite = Sprite.Ring(20f);
        f.AddImage(canvas.Transform, "Logo", new Vector2(0.5f, 0.5f), new Vector2(200f, 200f)).Sprite = Sprite.Texture("sprites/logo.png");

        var list = f.Draw();

        var card = UiFixture.CommandOf(list, "Card");
        Assert.Equal((UiDrawKind.RoundedRect, 20f), (card.Kind, card.CornerRadius));
        var slot = UiFixture.CommandOf(list, "Slot");
        Assert.Equal((UiDrawKind.Ring, 10f), (slot.Kind, slot.Thickness));
        var logo = UiFixture.CommandOf(list, "Logo");
        Assert.Equal((UiDrawKind.Texture, "sprites/logo.png"), (logo.Kind, logo.TexturePath));
    }

    [Fact]
    public void Label_gives_text_font_size_in_screen_pixels_and_rich_text_runs()
    {
        var f = new UiFixture(540, 960);
        var canvas = f.AddCanvas("Canvas");
        var go = f.Engine.Scene.CreateObject("Reward", canvas.Transform);
        go.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 120f));
        var label = go.AddComponent<Label>();
        label.FontSize = 64f;
        // The half-transparent label colour is there to show what happens to alpha when a color
        // tag replaces the red, green and blue.
        label.Color = new Vector4(1f, 1f, 1f, 0.5f);
        label.RichText = true;
        // The italic tag is not among the markup understood here, so it must come through as plain
        // characters.
        label.Text = "+ <color=#FF8000>250</color> <b>coins</b> <i>x</i>";
        go.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);

        var list = f.Draw();
        var c = UiFixture.CommandOf(list, "Reward");
        var runs = list.RunsOf(c).ToArray();

        Assert.Equal(UiDrawKind.Text, c.Kind);
        // The command carries the same string with its tags in it, and the runs are ranges into
        // that string which step over the tags. Start and Length are therefore positions in the
        // raw text, not in the visible text.
        Assert.Same(label.Text, c.Text);
        // Screen scale and the object's own scale both count: 64 * 0.5 * 1.5 = 48 pixels.
        Assert.Equal(64f * 0.5f * 1.5f, c.FontSize, 3);
        Assert.Equal(TextAlignment.MiddleCenter, c.Alignment);
        var pieces = runs.Select(r => (label.Text.Substring(r.Start, r.Length), r.Bold)).ToArray();
        // The unknown tag doesn't split the text: the space, the tags and the x stay in one run.
        Assert.Equal([("+ ", false), ("250", false), (" ", false), ("coins", true), (" <i>x</i>", false)], pieces);
        // The tag gives the colour, hex 80 being 128 of 255, and the alpha of 0.5 still comes from
        // the label.
        Assert.Equal(new Vector4(1f, 128f / 255f, 0f, 0.5f), runs[1].Color);
        Assert.Equal(label.Color, runs[0].Color);
    }

    [Fact]
    public void Plain_label_is_one_run_with_the_markup_shown_as_written()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var go = f.Engine.Scene.CreateObject("Level", canvas.Transform);
        go.AddComponent<UiRect>();
        var label = go.AddComponent<Label>();
        label.Text = "<b>12</b>";

        var list = f.Draw();
        var runs = list.RunsOf(UiFixture.CommandOf(list, "Level")).ToArray();

        // RichText is left at its default, so the run covers the 9 characters of the raw text,
        // tags included: 3 + 2 + 4.
        Assert.Equal([new TextRun(0, 9, label.Color, false)], runs);
    }

    /// <summary>
    /// Keeps the order of the commands, which is what the ordering test compares. It expects a
    /// source object on each command.
    /// </summary>
    private static List<string> Names(UiDrawList list)
    {
        var names = new List<string>();
        foreach (var c in list.Commands)
        {
            names.Add(c.Source!.Name);
        }
        return names;
    }
}
