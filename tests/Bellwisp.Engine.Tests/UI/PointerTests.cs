/*
 * Checks how touches become presses, clicks and answers about being over the UI, with a new
 * UiFixture for each test. Down and Up move a finger and leave the outcome ready to read, while
 * ReportDown and ReportUp only hand events to the input, so that several can fall into the next
 * Frame. Buttons made by AddButton write their names to the clicks list, and the tests compare
 * that list in order. Where canvases or siblings overlap, the tests aim at points chosen so that
 * just one button can be the right answer.
 */
using System.Numerics;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Tests.UI;

public class PointerTests
{
    // Two buttons side by side on a 1080×1920 screen, and empty space above them.
    private static readonly Vector2 PointA = new(340f, 960f);
    /// <summary>
    /// The buttons are 300 wide and centred 200 either side of the middle, so A spans x 190 to 490
    /// and B 590 to 890. Both points are button centres.
    /// </summary>
    private static readonly Vector2 PointB = new(740f, 960f);
    /// <summary>
    /// Both buttons end at y = 1060, well below this point.
    /// </summary>
    private static readonly Vector2 Empty = new(540f, 1600f);

    public static TheoryData<string, string, bool> ClickCases => new()
    {
        // steps: d = down, m = move, u = up, at A, B or E (empty); the expected clicks; A interactable
        { "dA uA", "A", true },
        { "dA mB uB", "", true },         // released on another button: neither clicks
        { "dA mE mA uA", "A", true },     // dragged out and back in before the release
        { "dA mE uE", "", true },         // dragged out and released outside
        { "dE mA uA", "", true },         // pressed elsewhere, released on A
        { "dA uA dB uB", "A B", true },
        { "dA uA", "", false },           // not interactable
        { "dA mB uB", "", false },        // a press on a greyed button does not fall through to B
    };

    /// <summary>
    /// Plays the steps in order and joins the clicked names with spaces, so that no click gives an
    /// empty string and the order of clicks counts. In "dA mE mA uA" the finger leaves and returns
    /// before the release, and A still clicks.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClickCases))]
    public void Click_is_press_and_release_over_the_same_button(string steps, string expected, bool aInteractable)
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var canvas = f.AddCanvas("Canvas");
        var a = f.AddButton(canvas.Transform, "A", new Vector2(0.5f, 0.5f), new Vector2(300f, 200f), clicks, new Vector2(-200f, 0f));
        f.AddButton(canvas.Transform, "B", new Vector2(0.5f, 0.5f), new Vector2(300f, 200f), clicks, new Vector2(200f, 0f));
        a.Interactable = aInteractable;

        foreach (string step in steps.Split(' '))
        {
            var point = step[1] switch { 'A' => PointA, 'B' => PointB, _ => Empty };
            switch (step[0])
            {
                case 'd':
                // A move is another down report for a finger that is already down, so both letters
                // share the call.
                case 'm':
                    f.Down(point);
                    break;
                case 'u':
                    // Sets the place of the release first, as Up takes no position. The finger
                    // would otherwise lift wherever the last step left it.
                    f.Engine.Input.ReportDown(0, point);
                    f.Up();
                    break;
            }
        }
        f.Frame();

        Assert.Equal(expected, string.Join(' ', clicks));
    }

    [Fact]
    public void Press_and_release_reported_in_one_frame_still_clicks_once()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var canvas = f.AddCanvas("Canvas");
        f.AddButton(canvas.Transform, "A", new Vector2(0.5f, 0.5f), new Vector2(300f, 200f), clicks, new Vector2(-200f, 0f));

        f.Engine.Input.ReportDown(0, PointA);
        f.Engine.Input.ReportUp(0);
        // No frame runs between the two reports, so the first frame finds a finger that has
        // already come and gone. The further frames would show a click that fired twice.
        f.Frame(3);

        Assert.Equal(["A"], clicks);
    }

    /// <summary>
    /// Draws after each step, since the shrink and the grey show in the draw commands. The finger
    /// is still down when it is dragged out, so the return to full width comes from leaving the
    /// button and not from the release.
    /// </summary>
    [Fact]
    public void Pressed_button_shrinks_while_the_pointer_is_over_it_and_greys_when_not_interactable()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var canvas = f.AddCanvas("Canvas");
        var a = f.AddButton(canvas.Transform, "A", new Vector2(0.5f, 0.5f), new Vector2(300f, 200f), clicks, new Vector2(-200f, 0f));
        var image = a.GetComponent<Image>()!;
        image.Color = new Vector4(1f, 0.5f, 0.2f, 1f);

        f.Down(PointA);
        var pressed = UiFixture.CommandOf(f.Draw(), "A");
        f.Down(Empty);
        var draggedOut = UiFixture.CommandOf(f.Draw(), "A");
        f.Up();
        a.Interactable = false;
        var greyed = UiFixture.CommandOf(f.Draw(), "A");

        Assert.False(a.IsPressed);
        // At 1080×1920 one reference unit is one pixel, so 300 becomes 285 while pressed.
        Assert.Equal(300f * 0.95f, pressed.Rect.Width, 3);
        Assert.Equal(300f, draggedOut.Rect.Width, 3);
        // The disabled colour multiplies the image's own colour channel by channel and does not
        // replace it.
        Assert.Equal(image.Color * a.DisabledColor, greyed.Color);
    }

    [Fact]
    public void Turning_a_button_off_mid_press_cancels_the_click()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var canvas = f.AddCanvas("Canvas");
        var a = f.AddButton(canvas.Transform, "A", new Vector2(0.5f, 0.5f), new Vector2(300f, 200f), clicks, new Vector2(-200f, 0f));

        f.Down(PointA);
        a.Interactable = false;
        // Back on with no frame in between, so the button is interactable again when the finger
        // lifts. The click can only be lost if turning the button off drops the press at once; a
        // check made at release would see nothing amiss.
        a.Interactable = true;
        f.Up();

        Assert.Empty(clicks);
        Assert.Null(f.UI.PressedButton);
    }

    public static TheoryData<int, int, bool, string> CanvasOrderCases => new()
    {
        // sort order of the first-made canvas, of the second, whether the second is enabled, who gets the click
        { 0, 5, true, "Second" },
        { 5, 0, true, "First" },
        { 3, 3, true, "Second" },   // same order: later in the hierarchy is on top
        { 0, 5, false, "First" },   // a disabled canvas is not hit
    };

    /// <summary>
    /// Both buttons are 600 square and centred on the same point, so the press lies inside both and
    /// the canvas order alone decides. The draw list is checked as well, because what is hit has to
    /// match what is seen on top.
    /// </summary>
    [Theory]
    [MemberData(nameof(CanvasOrderCases))]
    public void Top_most_enabled_canvas_takes_the_pointer(int firstOrder, int secondOrder, bool secondEnabled, string expected)
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var first = f.AddCanvas("FirstCanvas", firstOrder);
        var second = f.AddCanvas("SecondCanvas", secondOrder);
        f.AddButton(first.Transform, "First", new Vector2(0.5f, 0.5f), new Vector2(600f, 600f), clicks);
        f.AddButton(second.Transform, "Second", new Vector2(0.5f, 0.5f), new Vector2(600f, 600f), clicks);
        second.Enabled = secondEnabled;

        f.Down(new Vector2(540f, 960f));
        f.Up();

        Assert.Equal([expected], clicks);
        var draw = f.Draw();
        Assert.Equal(secondEnabled, UiFixture.HasCommandOf(draw, "Second"));
        // With the second canvas off there is only one button left to draw, and the order would
        // prove nothing.
        if (secondEnabled)
        {
            // Back to front: the winner is drawn last.
            Assert.Equal(expected, draw[draw.Count - 1].Source!.Name);
        }
    }

    [Fact]
    public void Later_sibling_is_on_top_and_a_label_on_a_button_passes_the_press_to_it()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var canvas = f.AddCanvas("Canvas");
        f.AddButton(canvas.Transform, "Under", new Vector2(0.5f, 0.5f), new Vector2(600f, 600f), clicks);
        var over = f.AddButton(canvas.Transform, "Over", new Vector2(0.5f, 0.5f), new Vector2(300f, 300f), clicks);
        var caption = f.Engine.Scene.CreateObject("Caption", over.Transform);
        caption.AddComponent<UiRect>().Stretch();
        // Labels are not raycast targets unless told to be. Without this the press would go
        // straight to the button, and passing it up from a child would not be tested.
        caption.AddComponent<Label>().RaycastTarget = true;

        f.Down(new Vector2(540f, 960f));
        f.Up();
        // 200 above the centre is outside Over, which reaches 150, but inside Under, which reaches
        // 300.
        f.Down(new Vector2(540f, 960f + 200f));
        f.Up();

        Assert.Equal(["Over", "Under"], clicks);
        // The hit names the label as its graphic even though the click went to the button on its
        // parent.
        Assert.Equal("Caption", f.UI.Raycast(new Vector2(540f, 960f)).Graphic!.Name);
    }

    [Fact]
    public void Pointer_over_UI_counts_raycast_targets_of_enabled_canvases_only()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var hidden = f.AddCanvas("Hidden", 10);
        f.AddImage(canvas.Transform, "Panel", new Vector2(0.5f, 0f), new Vector2(1080f, 400f), pivot: new Vector2(0.5f, 0f));
        var label = f.Engine.Scene.CreateObject("Title", canvas.Transform);
        label.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(800f, 200f), new Vector2(0f, -200f));
        label.AddComponent<Label>().Text = "Bellwisp";
        var ghost = f.AddImage(hidden.Transform, "Ghost", new Vector2(0.5f, 0.5f), new Vector2(400f, 400f));
        ghost.Color = new Vector4(1f, 1f, 1f, 0f); // invisible, still a raycast target
        hidden.Enabled = false;

        // Reads the answer while finger 1 is down and then lifts it, so each call starts with no
        // finger held. The last call leaves the fixture in its release frame, which the check
        // after it relies on.
        bool Over(Vector2 p)
        {
            f.Down(p, 1);
            bool over = f.UI.IsPointerOverUI(1);
            f.Up(1);
            return over;
        }

        Assert.True(Over(new Vector2(540f, 100f)));    // the panel
        Assert.False(Over(new Vector2(540f, 1720f)));  // a label is not a raycast target by default
        Assert.False(Over(new Vector2(540f, 960f)));   // the disabled canvas
        hidden.Enabled = true;
        Assert.True(Over(new Vector2(540f, 960f)));    // an invisible image blocks once its canvas is on
        Assert.True(f.UI.IsPointerOverUI(1));          // the release frame still sees the lifted touch
        f.Frame();
        Assert.False(f.UI.IsPointerOverUI(1));         // no finger down
    }

    [Fact]
    public void A_click_that_hides_its_screen_still_counts_as_a_touch_on_the_UI_in_that_frame()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var canvas = f.AddCanvas("Menu");
        var play = f.AddButton(canvas.Transform, "PlayButton", new Vector2(0.5f, 0.5f), new Vector2(300f, 200f), clicks);
        // Runs during the click itself, so the canvas is already off when the frame ends and the
        // checks below are made.
        play.OnClick.AddListener(() => canvas.Enabled = false);

        f.Down(new Vector2(540f, 960f));
        f.Engine.Input.ReportUp(0);
        f.Frame();

        Assert.Equal(["PlayButton"], clicks);
        Assert.False(canvas.Enabled);
        // The two questions differ here. The finger keeps the answer it had when it was hit in
        // this frame, while asking about the bare point looks at the UI as it stands now, with the
        // canvas off. Answering both from the present state would make the tap look like a touch
        // beside the UI.
        Assert.True(f.UI.IsPointerOverUI(0));
        Assert.False(f.UI.IsPointOverUI(new Vector2(540f, 960f)));
    }
}
