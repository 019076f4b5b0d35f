using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Input;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.UI;

/// <summary>
/// Routes the pointer to the UI and builds the UI's draw list. Once per frame, right after input,
/// <see cref="ProcessPointer"/> hit-tests every touch against the enabled canvases, top-most first (higher
/// sort order, then later in the hierarchy), and drives presses and clicks for the first touch. Game code
/// asks <see cref="IsPointerOverUI"/> to leave touches on the UI alone; it answers from that hit-test, made
/// before any click of the frame ran, so a click that hides its screen still counts as a touch on the UI.
/// </summary>
public sealed class UiSystem
{
    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<(int FingerId, bool Over)> _over = new();
    private int _trackedFinger = -1;
    // Counts the times the targets under some object were worked out again: a canvas's list of hit targets made
    // before the latest may be out of date.
    private int _targetsWorkedOut;
    // Counts the changes that can move what the pointer hits (the lists of targets tell the moves of their
    // transforms): the last answer and the canvases' order are kept until it moves.
    private int _changes;
    private int _keptAt = -1;
    private Vector2 _keptPoint;
    private int _keptWidth;
    private int _keptHeight;
    private UiHit _keptHit;
    private int _rootsAt = -1;
    private Button? _pressed;

    public UiSystem(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Enabled canvases, in no particular order.</summary>
    public int CanvasCount => _canvases.Count;

    /// <summary>The button held down by the tracked touch, if any (whether or not the touch is over it now).</summary>
    public Button? PressedButton => _pressed is not null && !_pressed.IsDestroyed ? _pressed : null;

    /// <summary>Whether the touch with <paramref name="fingerId"/> was over a raycast target of an enabled
    /// canvas when this frame's pointer pass ran. False for a finger that is not down.</summary>
    public bool IsPointerOverUI(int fingerId = 0)
    {
        for (int i = 0; i < _over.Count; i++)
        {
            if (_over[i].FingerId == fingerId)
            {
                return _over[i].Over;
            }
        }
        return false;
    }

    /// <summary>Whether a screen point is over a raycast target of an enabled canvas now.</summary>
    public bool IsPointOverUI(Vector2 screenPoint) => Raycast(screenPoint).IsHit;

    /// <summary>The top-most raycast target under a screen point, as the UI stands now.</summary>
    public UiHit Raycast(Vector2 screenPoint)
    {
        var screen = _engine.Screen;
        if (_keptAt == _changes && screenPoint == _keptPoint && screen.Width == _keptWidth
            && screen.Height == _keptHeight)
        {
            return _keptHit;
        }
        SortRoots();
        var found = default(UiHit);
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var canvas = _roots[i];
            var targets = HitTargetsOf(canvas);
            if (!targets.TryRaycast(canvas, screen.Width, screen.Height, screenPoint, out var hit))
            {
                // Something listed was destroyed: listed again from the tree as it stands now.
                Relist(canvas, targets);
                targets.TryRaycast(canvas, screen.Width, screen.Height, screenPoint, out hit);
            }
            if (hit.IsHit)
            {
                found = hit;
                break;
            }
        }
        _keptHit = found;
        _keptPoint = screenPoint;
        _keptWidth = screen.Width;
        _keptHeight = screen.Height;
        _keptAt = _changes;
        return found;
    }

    /// <summary>One pointer pass: hit-tests the touches, then presses, tracks and clicks for the first touch.</summary>
    public void ProcessPointer()
    {
        var input = _engine.Input;
        _over.Clear();
        var trackedTouch = default(Touch);
        var trackedHit = default(UiHit);
        bool trackedSeen = false;
        int beganIndex = -1;
        var beganHit = default(UiHit);
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var hit = Raycast(touch.Position);
            _over.Add((touch.FingerId, hit.IsHit));
            if (touch.FingerId == _trackedFinger)
            {
                trackedTouch = touch;
                trackedHit = hit;
                trackedSeen = true;
            }
            else if (beganIndex < 0 && touch.Phase == TouchPhase.Began)
            {
                beganIndex = i;
                beganHit = hit;
            }
        }

        if (_trackedFinger >= 0)
        {
            if (!trackedSeen)
            {
                EndTracking();
            }
            else if (trackedTouch.Phase == TouchPhase.Ended)
            {
                var pressed = PressedButton;
                EndTracking();
                if (pressed is not null && ReferenceEquals(trackedHit.Button, pressed) && CanPress(pressed))
                {
                    pressed.Click();
                }
            }
            else if (PressedButton is { } pressed)
            {
                if (CanPress(pressed))
                {
                    pressed.IsPressed = ReferenceEquals(trackedHit.Button, pressed);
                }
                else
                {
                    CancelPress(pressed);
                }
            }
        }

        if (_trackedFinger < 0 && beganIndex >= 0)
        {
            _trackedFinger = input.GetTouch(beganIndex).FingerId;
            if (beganHit.Button is { } button && CanPress(button))
            {
                _pressed = button;
                button.IsPressed = true;
            }
        }
    }

    /// <summary>Appends this frame's UI to <paramref name="list"/> (cleared first), back to front.</summary>
    public void BuildDrawList(UiDrawList list)
    {
        list.Clear();
        SortRoots();
        for (int i = 0; i < _roots.Count; i++)
        {
            var canvas = _roots[i];
            DrawNode(canvas.GameObject, UiLayout.RootFrame(canvas.Transform), isRoot: true, list);
        }
    }

    /// <summary>The button on the object named <paramref name="objectName"/>, active or not; where several
    /// objects have the name, the first clickable one, else the first one. Null when there is none.</summary>
    public Button? FindButton(string objectName)
    {
        Button? first = null;
        var objects = _engine.Scene.AllObjects(includeInactive: true);
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.Name != objectName || go.GetComponent<Button>() is not { } button)
            {
                continue;
            }
            if (IsClickable(button, out _))
            {
                return button;
            }
            first ??= button;
        }
        return first;
    }

    /// <summary>Whether a press and release at the button's centre would click it; otherwise why not
    /// (destroyed, hidden by an inactive object or a disabled canvas, not interactable, off screen, covered).</summary>
    public bool IsClickable(Button button, out string reason)
    {
        if (button is null || button.IsDestroyed)
        {
            reason = "destroyed";
            return false;
        }
        var go = button.GameObject;
        if (go.Scene is null)
        {
            reason = "not in the scene";
            return false;
        }
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf)
            {
                reason = ReferenceEquals(t.GameObject, go) ? "hidden: inactive" : $"hidden: '{t.GameObject.Name}' is inactive";
                return false;
            }
        }
        Canvas? rootCanvas = null;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                if (!canvas.Enabled)
                {
                    reason = $"hidden: canvas '{canvas.Name}' is disabled";
                    return false;
                }
                rootCanvas = canvas;
            }
        }
        if (rootCanvas is null)
        {
            reason = "not under a canvas";
            return false;
        }
        if (!button.Enabled)
        {
            reason = "button disabled";
            return false;
        }
        if (!button.Interactable)
        {
            reason = "not interactable";
            return false;
        }
        var center = ScreenCenterOfObject(go.Transform);
        var screen = _engine.Screen;
        if (!(center.X >= 0f && center.X < screen.Width && center.Y >= 0f && center.Y < screen.Height))
        {
            reason = $"off screen: centre at ({center.X:0.#}, {center.Y:0.#}) on a {screen.Width}x{screen.Height} screen";
            return false;
        }
        var hit = Raycast(center);
        if (!ReferenceEquals(hit.Button, button))
        {
            reason = hit.IsHit
                ? $"covered by '{hit.Graphic!.Name}' at its centre"
                : "nothing takes the pointer at its centre";
            return false;
        }
        reason = string.Empty;
        return true;
    }

    /// <summary>The centre of the element on screen, in pixels, origin bottom-left: where a scripted click presses.</summary>
    public Vector2 ScreenCenterOf(UiRect rect) => ScreenCenterOfObject(rect.Transform);

    internal void Register(Canvas canvas)
    {
        _changes++;
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas)
    {
        _changes++;
        _canvases.Remove(canvas);
    }

    /// <summary>Drops what the pass keeps between frames (the last answer, the canvases' order, the lists of
    /// targets): the next answer is worked out from the tree alone.</summary>
    internal void DropKept()
    {
        _keptAt = _changes - 1;
        _rootsAt = _changes - 1;
        for (int i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].HitTargets = null;
        }
    }

    /// <summary>Something changed that may change what the pointer hits or the canvases' order.</summary>
    internal void NoteChange() => _changes++;

    /// <summary>A UI component of <paramref name="go"/> changed (its layout, or it went live or stopped being
    /// live): noted when the object has targets on it or below it, or may have (changes elsewhere cannot
    /// change what the pointer hits).</summary>
    internal static void NoteChange(GameObject? go)
    {
        if (go is not null && (go.HasUiTargets || go.UiTargetsStale))
        {
            go.Scene?.Engine.UI.NoteChange();
        }
    }

    /// <summary>Drops a press in progress without a click (the button was switched off or hidden).</summary>
    internal void CancelPress(Button button)
    {
        if (ReferenceEquals(_pressed, button))
        {
            button.IsPressed = false;
            _pressed = null;
        }
    }

    private static Vector2 ScreenCenterOfObject(Transform t)
    {
        var frame = UiLayout.FrameOf(t);
        return frame.ToScreenPoint(frame.Rect.Center);
    }

    private static bool CanPress(Button b) =>
        !b.IsDestroyed && b.Interactable && b.IsActiveAndEnabled;

    private void EndTracking()
    {
        if (_pressed is not null)
        {
            _pressed.IsPressed = false;
            _pressed = null;
        }
        _trackedFinger = -1;
    }

    /// <summary>The canvas's list of hit targets, made again when anything under any canvas was worked out again
    /// since it was made (a canvas nested for a while and listed again as a root has been worked out inside
    /// another's tree meanwhile).</summary>
    private HitTargetList HitTargetsOf(Canvas canvas)
    {
        var targets = canvas.HitTargets ??= new HitTargetList(this);
        if (canvas.GameObject.UiTargetsStale || targets.Epoch != _targetsWorkedOut)
        {
            Relist(canvas, targets);
        }
        return targets;
    }

    private void Relist(Canvas canvas, HitTargetList targets)
    {
        HasTargets(canvas.GameObject);
        targets.Build(canvas.GameObject);
        targets.Epoch = _targetsWorkedOut;
    }

    /// <summary>Whether <paramref name="go"/> or one below it (active or not) has a graphic that is a raycast
    /// target; kept on the objects until a change below marks them stale. Most of a screen is only drawn.</summary>
    private bool HasTargets(GameObject go)
    {
        if (!go.UiTargetsStale)
        {
            return go.HasUiTargets;
        }
        _targetsWorkedOut++;
        bool any = false;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { RaycastTarget: true, IsDestroyed: false })
            {
                any = true;
                break;
            }
        }
        // Every child is worked out, so that none stays stale under an object that is not.
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            any |= HasTargets(t.GetChild(i).GameObject);
        }
        go.HasUiTargets = any;
        go.UiTargetsStale = false;
        return any;
    }

    private static void DrawNode(GameObject go, in UiFrame parentFrame, bool isRoot, UiDrawList list)
    {
        Parts(go, out var rect, out var image, out var label, out var button, out var canvas);
        if (!isRoot && canvas is not null && !canvas.Enabled)
        {
            return;
        }
        float pressScale = button is { IsPressed: true } ? button.PressedScale : 1f;
        var frame = isRoot ? parentFrame : parentFrame.Child(rect, go.Transform, pressScale);
        if (image is not null && image.Enabled)
        {
            image.Emit(list, frame);
        }
        if (label is not null && label.Enabled)
        {
            label.Emit(list, frame);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                DrawNode(child, frame, isRoot: false, list);
            }
        }
    }

    /// <summary>The UI components of one object, first of each kind, in one pass over its components.</summary>
    internal static void Parts(GameObject go, out UiRect? rect, out Image? image, out Label? label, out Button? button, out Canvas? canvas)
    {
        rect = null;
        image = null;
        label = null;
        button = null;
        canvas = null;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            switch (c)
            {
                case UiRect r when rect is null:
                    rect = r;
                    break;
                case Image im when image is null:
                    image = im;
                    break;
                case Label l when label is null:
                    label = l;
                    break;
                case Button b when button is null:
                    button = b;
                    break;
                case Canvas cv when canvas is null:
                    canvas = cv;
                    break;
            }
        }
    }

    /// <summary>Root canvases (no canvas above them), back to front: sort order, then hierarchy order.</summary>
    private void SortRoots()
    {
        if (_rootsAt == _changes)
        {
            return;
        }
        _rootsAt = _changes;
        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsDestroyed && !HasCanvasAbove(canvas.Transform))
            {
                _roots.Add(canvas);
            }
        }
        // Insertion sort: a handful of canvases, already in order frame after frame, and no allocation.
        for (int i = 1; i < _roots.Count; i++)
        {
            var item = _roots[i];
            int j = i - 1;
            while (j >= 0 && Compare(_roots[j], item) > 0)
            {
                _roots[j + 1] = _roots[j];
                j--;
            }
            _roots[j + 1] = item;
        }
    }

    private static bool HasCanvasAbove(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Canvas>() is not null)
            {
                return true;
            }
        }
        return false;
    }

    private int Compare(Canvas a, Canvas b)
    {
        int bySort = a.SortOrder.CompareTo(b.SortOrder);
        return bySort != 0 ? bySort : CompareHierarchy(a.Transform, b.Transform);
    }

    /// <summary>Pre-order position in the scene: a parent before its children, earlier siblings first.</summary>
    private int CompareHierarchy(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }
        int da = Depth(a);
        int db = Depth(b);
        var ta = a;
        var tb = b;
        while (da > db)
        {
            ta = ta.Parent!;
            da--;
        }
        while (db > da)
        {
            tb = tb.Parent!;
            db--;
        }
        if (ReferenceEquals(ta, tb))
        {
            return Depth(a) > Depth(b) ? 1 : -1; // one is the other's ancestor
        }
        while (!ReferenceEquals(ta.Parent, tb.Parent))
        {
            ta = ta.Parent!;
            tb = tb.Parent!;
        }
        return SiblingIndex(ta).CompareTo(SiblingIndex(tb));
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }
        return d;
    }

    private int SiblingIndex(Transform t)
    {
        if (t.Parent is { } parent)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                if (ReferenceEquals(parent.GetChild(i), t))
                {
                    return i;
                }
            }
            return -1;
        }
        var scene = _engine.Scene;
        for (int i = 0; i < scene.RootCount; i++)
        {
            if (ReferenceEquals(scene.GetRoot(i).Transform, t))
            {
                return i;
            }
        }
        return -1;
    }
}
