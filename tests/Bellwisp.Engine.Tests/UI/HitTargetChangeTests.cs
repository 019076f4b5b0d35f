/*
 * Checks that hit testing notices raycast targets which come and go after the UI has already been
 * searched. One theory builds a scene with nothing to hit at the centre of the screen, asks once,
 * makes one of six changes, and asks again after a single frame. It then switches the new target
 * off and expects the spot to be free. Each change takes another route, because an update missed
 * on one route would leave the others working.
 */
using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Tests.UI;

/// <summary>
/// The pointer pass skips parts of the UI with no raycast target below them and remembers which those are; a
/// target that appears there later, in whatever way, must be hit at once, and one that goes away must stop
/// blocking the pointer.
/// </summary>
public class HitTargetChangeTests
{
    public enum Change
    {
        DecorBecomesTarget,
        ImageAddedToPanel,
        NewChildUnderDecor,
        TargetMovedInFromElsewhere,
        DetachedTreeAttached,
        HiddenTargetShown,
    }

    /// <summary>
    /// The centre of the reference screen. The rectangles under the canvas are anchored there or
    /// stretch over it, so any active target among them is hit at this point.
    /// </summary>
    private static readonly Vector2 Spot = new(540f, 960f);

    [Theory]
    [InlineData(Change.DecorBecomesTarget)]
    [InlineData(Change.ImageAddedToPanel)]
    [InlineData(Change.NewChildUnderDecor)]
    [InlineData(Change.TargetMovedInFromElsewhere)]
    [InlineData(Change.DetachedTreeAttached)]
    [InlineData(Change.HiddenTargetShown)]
    public void A_target_that_appears_under_a_part_with_none_is_hit_at_once_and_not_after_it_goes(Change change)
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var panel = f.AddRect(canvas.Transform, "Panel", new Vector2(0.5f), new Vector2(400f, 400f));
        var decor = f.AddImage(panel.Transform, "Decor", new Vector2(0.5f), new Vector2(200f, 200f));
        decor.RaycastTarget = false;
        // A target switched off, in a part of its own: the part counts as having one.
        var shelf = f.AddRect(canvas.Transform, "Shelf", new Vector2(0.5f), new Vector2(400f, 400f));
        var hidden = f.AddImage(shelf.Transform, "Hidden", new Vector2(0.5f), new Vector2(100f, 100f));
        hidden.GameObject.SetActive(false);
        var elsewhere = f.Engine.Scene.CreateObject("Elsewhere");
        var stray = f.AddImage(elsewhere.Transform, "Stray", new Vector2(0.5f), new Vector2(100f, 100f));
        // Asks while nothing can be hit, so that what the pointer pass remembers about these parts
        // is already in place before the change. Without this step stale memory could not show up.
        f.Down(Spot);
        Assert.False(f.UI.IsPointerOverUI());
        Assert.False(f.UI.IsPointOverUI(Spot));

        Graphic target;
        switch (change)
        {
            case Change.DecorBecomesTarget:
                decor.RaycastTarget = true;
                target = decor;
                break;
            case Change.ImageAddedToPanel:
                target = panel.GameObject.AddComponent<Image>();
                break;
            case Change.NewChildUnderDecor:
                target = f.AddImage(decor.Transform, "New", new Vector2(0.5f), new Vector2(100f, 100f));
                break;
            case Change.TargetMovedInFromElsewhere:
                // Keeping the local placement puts the image at the centre of its new parent, and
                // so under the spot.
                stray.Transform.SetParent(decor.Transform, worldPositionStays: false);
                target = stray;
                break;
            case Change.DetachedTreeAttached:
                // The image sits two levels below the top, and the tree is put together before it
                // joins the panel. The target therefore arrives with its ancestor, not by being
                // added under the canvas itself.
                var built = f.Engine.Scene.Instantiate(new Template("Tree", () =>
                {
                    var top = new GameObject("Top");
                    top.AddComponent<UiRect>().Stretch();
                    var middle = new GameObject("Middle");
                    middle.Transform.SetParent(top.Transform);
                    middle.AddComponent<UiRect>().Stretch();
                    var leaf = new GameObject("Leaf");
                    leaf.Transform.SetParent(middle.Transform);
                    leaf.AddComponent<UiRect>().Stretch();
                    leaf.AddComponent<Image>();
                    return top;
                }), panel.Transform);
                target = built.GetComponentInChildren<Image>()!;
                break;
            // Handles HiddenTargetShown; a new enum value without a case of its own would land
            // here too.
            default:
                hidden.GameObject.SetActive(true);
                target = hidden;
                break;
        }
        f.Frame();
        Assert.True(f.UI.IsPointerOverUI(), $"{change}: not hit");
        // Checks which graphic was hit, since being over the UI alone would also be true for a
        // wrong one.
        Assert.Same(target, f.UI.Raycast(Spot).Graphic);

        // The decor isn't a target in the other cases, so once this one is off nothing at the spot
        // may block the pointer.
        target.RaycastTarget = false;
        f.Frame();
        Assert.False(f.UI.IsPointerOverUI(), $"{change}: still hit");
    }
}
