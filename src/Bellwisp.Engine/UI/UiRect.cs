using System.Numerics;

namespace Bellwisp.Engine.UI;

/// <summary>
/// The layout of a UI element against its parent, in reference pixels: anchors (fractions of the parent's
/// rect), a pivot (fraction of this rect), the pivot's offset from the anchors' reference point, and the size
/// beyond the anchors' span. Local scale and z rotation of the object's transform act about the pivot; its
/// local position is not used.
/// </summary>
public sealed class UiRect : Scene.Component
{
    // Every change is told to the pointer pass, which keeps its last answer until something it reads changes.
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            UiSystem.NoteChange(GameObject);
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            UiSystem.NoteChange(GameObject);
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            UiSystem.NoteChange(GameObject);
        }
    }

    /// <summary>Pivot offset from the point of the anchors' span at the pivot fraction, in reference pixels.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            UiSystem.NoteChange(GameObject);
        }
    }

    /// <summary>Size beyond the anchors' span, in reference pixels; the size itself when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            UiSystem.NoteChange(GameObject);
        }
    }

    // A rect lays out whether it is enabled or not, until it is destroyed.
    protected internal override void OnDestroy() => UiSystem.NoteChange(GameObject);

    /// <summary>Anchors both at <paramref name="anchor"/>, with a fixed size and an offset.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 anchoredPosition = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Fills the parent's rect.</summary>
    public UiRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The centre of this rect on the screen, in pixels (origin bottom-left), as a player sees it.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var frame = UiLayout.FrameOf(this);
            return frame.ToScreenPoint(frame.Rect.Center);
        }
    }

    /// <summary>The pivot on the screen, in pixels. Setting it moves <see cref="AnchoredPosition"/>.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var frame = UiLayout.FrameOf(this);
            return frame.ToScreenPoint(frame.Rect.Min + frame.Rect.Size * Pivot);
        }
        set => AnchoredPosition = ScreenToAnchoredPosition(value);
    }

    /// <summary>The smallest screen rect holding this element's four corners.</summary>
    public ScreenRect ScreenBounds
    {
        get
        {
            var frame = UiLayout.FrameOf(this);
            var r = frame.Rect;
            var a = frame.ToScreenPoint(r.Min);
            var b = frame.ToScreenPoint(r.Max);
            var c = frame.ToScreenPoint(new Vector2(r.X, r.Y + r.Height));
            var d = frame.ToScreenPoint(new Vector2(r.X + r.Width, r.Y));
            return ScreenRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>The anchored position that puts the pivot on <paramref name="screenPoint"/>, e.g. the end of a
    /// tween that flies this element to another element's place.</summary>
    public Vector2 ScreenToAnchoredPosition(Vector2 screenPoint)
    {
        var parent = UiLayout.ParentFrameOf(this);
        if (!Matrix3x2.Invert(parent.ToScreen, out var inverse))
        {
            return AnchoredPosition;
        }
        var layout = Vector2.Transform(screenPoint, inverse);
        var p = parent.Rect;
        var anchorMin = p.Min + AnchorMin * p.Size;
        var anchorMax = p.Min + AnchorMax * p.Size;
        var reference = anchorMin + (anchorMax - anchorMin) * Pivot;
        return parent.Scale == 0f ? AnchoredPosition : (layout - reference) / parent.Scale;
    }
}
