/*
 * Clicks buttons by name the way a script would, and checks that such a click obeys the same
 * limits as a finger. ScriptedClick looks the button up, asks whether it can be clicked, and only
 * then reports a press and release at its centre, so the click itself still comes out of the
 * pointer pass. The tests cover success at two screen sizes, the reasons for refusal, and the
 * choice between buttons that share a name.
 */
using System.Numerics;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Tests.UI;

public class ScriptedClickTests
{
    /// <summary>What the headless host does for a script's "click": find, check, press and release at the centre.</summary>
    private static bool ScriptedClick(UiFixture f, string name, out string reason)
    {
        var button = f.UI.FindButton(name);
        if (button is null)
        {
            reason = "no such button";
            return false;
        }
        if (!f.UI.IsClickable(button, out reason))
        {
            return false;
        }
        // Both reports go in before a frame runs, so the press and release are handled together.
        // True means only that they were sent; callers check the clicks list for the result.
        f.Engine.Input.ReportDown(0, f.UI.ScreenCenterOf(button.Rect!));
        f.Engine.Input.ReportUp(0);
        f.Frame(2);
        return true;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Click_by_name_goes_through_the_pointer_path(int width, int height)
    {
        var f = new UiFixture(width, height);
        var clicks = new List<string>();
        var canvas = f.AddCanvas("Menu");
        // Placed 150 in from the lower right corner, so its centre depends on the scale: (465, 75)
        // at 540×960, and about (1836, 84) at 1920×1080. A centre left in reference units would
        // miss.
        f.AddButton(canvas.Transform, "ShopButton", new Vector2(1f, 0f), new Vector2(200f, 200f), clicks, new Vector2(-150f, 150f));

        Assert.True(ScriptedClick(f, "ShopButton", out string reason), reason);
        Assert.Equal(["ShopButton"], clicks);
    }

    public static TheoryData<string, string> NotClickableCases => new()
    {
        { "inactive", "hidden: inactive" },
        { "parent inactive", "hidden: 'Group' is inactive" },
        { "canvas disabled", "hidden: canvas 'Menu' is disabled" },
        { "not interactable", "not interactable" },
        { "off screen", "off screen" },
        { "covered", "covered by 'Popup'" },
    };

    [Theory]
    [MemberData(nameof(NotClickableCases))]
    public void Hidden_greyed_off_screen_or_covered_buttons_are_not_clickable(string situation, string reasonStart)
    {
        var f = new UiFixture(540, 960);
        var clicks = new List<string>();
        var canvas = f.AddCanvas("Menu");
        var group = f.AddRect(canvas.Transform, "Group", new Vector2(0.5f, 0.5f), new Vector2(1000f, 1000f));
        var button = f.AddButton(group.Transform, "PlayButton", new Vector2(0.5f, 0.5f), new Vector2(300f, 200f), clicks);
        // A situation that matches no case leaves the button clickable, so a misspelt row fails
        // the test instead of passing idly.
        switch (situation)
        {
            case "inactive":
                button.GameObject.SetActive(false);
                break;
            case "parent inactive":
                group.GameObject.SetActive(false);
                break;
            case "canvas disabled":
                canvas.Enabled = false;
                break;
            case "not interactable":
                button.Interactable = false;
                break;
            case "off screen":
                // At half scale this is 1000 pixels above the middle, at y = 1480 on a screen 960
                // high.
                button.Rect!.AnchoredPosition = new Vector2(0f, 2000f);
                break;
            case "covered":
                var popup = f.AddCanvas("PopupCanvas", 1);
                // The reason names this image and not its canvas: the closing quote in the
                // expected text keeps 'PopupCanvas' from matching.
                f.AddImage(popup.Transform, "Popup", new Vector2(0.5f, 0.5f), new Vector2(800f, 800f));
                break;
        }

        // Lookup still finds a button that cannot be clicked; otherwise the reason would be "no
        // such button" and not the one expected.
        Assert.Same(button, f.UI.FindButton("PlayButton"));
        Assert.False(ScriptedClick(f, "PlayButton", out string reason));
        Assert.StartsWith(reasonStart, reason);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Find_button_prefers_the_clickable_one_of_two_with_the_same_name()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var shop = f.AddCanvas("Shop");
        var result = f.AddCanvas("Result");
        var hiddenContinue = f.AddButton(shop.Transform, "Continue", new Vector2(0.5f, 0.5f), new Vector2(200f, 200f), clicks);
        var shownContinue = f.AddButton(result.Transform, "Continue", new Vector2(0.5f, 0.5f), new Vector2(200f, 200f), clicks);
        // The two canvases take turns at being off, so a lookup that simply took the first or the
        // last match would fail one of the two checks.
        shop.Enabled = false;

        Assert.Same(shownContinue, f.UI.FindButton("Continue"));
        shop.Enabled = true;
        result.Enabled = false;
        Assert.Same(hiddenContinue, f.UI.FindButton("Continue"));
        Assert.Null(f.UI.FindButton("Nothing"));
    }
}
