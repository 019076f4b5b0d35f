using System.Numerics;

namespace Bellwisp.Engine.UI;

/// <summary>
/// The root of a UI layer. While the component is enabled and its object active, its elements are drawn and
/// hit-tested; a higher <see cref="SortOrder"/> draws on top and gets the pointer first. A root canvas fills
/// the screen. A canvas under another canvas is drawn in place as part of it (its sort order is not used);
/// disabling it hides its subtree.
/// </summary>
public sealed class Canvas : Scene.Component
{
    private int _sortOrder;
    private CanvasScaler _scaler = CanvasScaler.Default;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            GameObject?.Scene?.Engine.UI.NoteChange();
        }
    }

    public CanvasScaler Scaler
    {
        get => _scaler;
        set
        {
            _scaler = value;
            GameObject?.Scene?.Engine.UI.NoteChange();
        }
    }

    /// <summary>The pointer pass's list of what can be hit under this canvas while it is a root canvas.</summary>
    internal HitTargetList? HitTargets { get; set; }

    /// <summary>Screen pixels per reference pixel at the current screen size.</summary>
    public float ScaleFactor => Scaler.ScaleFor(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>The screen's size in reference pixels: at least the reference resolution under the default rule.</summary>
    public Vector2 ReferenceSize
    {
        get
        {
            float scale = ScaleFactor;
            return scale == 0f ? Vector2.Zero : new Vector2(Engine.Screen.Width, Engine.Screen.Height) / scale;
        }
    }

    // Reused by OnEnable: enabling a canvas again allocates nothing.
    private List<UiAnimator>? _animators;
    private List<ICanvasShownListener>? _shownListeners;

    protected internal override void OnEnable()
    {
        Engine.UI.Register(this);
        // Animators below skip writing their pose while the canvas is off: it stands where it should now.
        var animators = _animators ??= new List<UiAnimator>();
        animators.Clear();
        GameObject.GetComponentsInChildren(animators);
        for (int i = 0; i < animators.Count; i++)
        {
            if (animators[i].IsActiveAndEnabled)
            {
                animators[i].ApplyShown();
            }
        }
        animators.Clear();
        var listeners = _shownListeners ??= new List<ICanvasShownListener>();
        listeners.Clear();
        GameObject.GetComponentsInChildren(listeners);
        for (int i = 0; i < listeners.Count; i++)
        {
            if (listeners[i] is Scene.Component { IsLive: true, IsStarted: true })
            {
                listeners[i].OnCanvasShown();
            }
        }
        listeners.Clear();
    }

    protected internal override void OnDisable() => Engine.UI.Unregister(this);

    /// <summary>Wakes the components below that rest while it is off: without their canvas they run every frame.</summary>
    protected internal override void OnDestroy()
    {
        // Destroyed while off, it no longer hides the canvases and targets below it.
        Engine.UI.NoteChange();
        var listeners = _shownListeners ??= new List<ICanvasShownListener>();
        listeners.Clear();
        GameObject.GetComponentsInChildren(listeners);
        for (int i = 0; i < listeners.Count; i++)
        {
            (listeners[i] as Scene.Component)?.WakeUpdates();
        }
        listeners.Clear();
    }
}
