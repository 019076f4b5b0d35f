/*
 * Finds an element's layout root, makes that root's frame from the screen size and canvas scale,
 * then applies each descendant's rect on the way back down. Nothing is cached, so each call walks
 * the chain again.
 */
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.UI;

/// <summary>Frames of single elements, computed up the parent chain (the per-frame walks pass frames down instead).</summary>
internal static class UiLayout
{
    /// <summary>
    /// Supplies the screen size for objects that belong to no scene.
    /// </summary>
    private static readonly Screen DetachedScreen = new();

    public static UiFrame FrameOf(UiRect rect) => FrameOf(rect.Transform);

    public static UiFrame ParentFrameOf(UiRect rect)
    {
        var t = rect.Transform;
        var root = LayoutRoot(t);
        // A root has no parent to lay out against, so its own frame serves.
        return t == root ? RootFrame(root) : FrameOf(t.Parent!, root);
    }

    public static UiFrame FrameOf(Transform t) => FrameOf(t, LayoutRoot(t));

    /// <summary>The outermost ancestor (or self) carrying a canvas; without one, the top of the hierarchy.</summary>
    public static Transform LayoutRoot(Transform t)
    {
        Transform? withCanvas = null;
        var top = t;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Canvas>() is not null)
            {
                // The walk continues upwards, so an outer canvas replaces a nested one.
                withCanvas = p;
            }
            top = p;
        }
        return withCanvas ?? top;
    }

    public static UiFrame RootFrame(Transform root)
    {
        var screen = root.GameObject.Scene?.Engine.Screen ?? DetachedScreen;
        var scaler = root.GameObject.GetComponent<Canvas>()?.Scaler ?? CanvasScaler.Default;
        return UiFrame.Root(screen.Width, screen.Height, scaler.ScaleFor(screen.Width, screen.Height));
    }

    private static UiFrame FrameOf(Transform t, Transform root)
    {
        if (t == root || t.Parent is null)
        {
            return RootFrame(t);
        }
        // Press scale stays 1: a held button's PressedScale, which drawing applies, is left out
        // here.
        return FrameOf(t.Parent, root).Child(t.GameObject.GetComponent<UiRect>(), t, 1f);
    }
}
