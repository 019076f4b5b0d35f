using System.Numerics;

namespace Bellwisp.Engine.UI;

/// <summary>Something a UI element draws; the pointer hits it when <see cref="RaycastTarget"/> is set.</summary>
public abstract class Graphic : Scene.Component
{
    private bool _raycastTarget = true;

    /// <summary>RGBA 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Whether the pointer hits this graphic (an invisible one still blocks the pointer).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget != value)
            {
                _raycastTarget = value;
                GameObject?.MarkUiTargetsStale();
            }
        }
    }

    // Going live or not, or destroyed, changes what the pointer may hit.
    protected internal override void OnEnable() => UiSystem.NoteChange(GameObject);

    protected internal override void OnDisable() => UiSystem.NoteChange(GameObject);

    protected internal override void OnDestroy() => UiSystem.NoteChange(GameObject);

    /// <summary>The button whose state tints this graphic, if it is a button's target graphic.</summary>
    internal Button? TintedBy { get; set; }

    /// <summary>Colour with the owning button's state (disabled, pressed) multiplied in.</summary>
    internal Vector4 EffectiveColor
    {
        get
        {
            var button = TintedBy;
            if (button is null || button.IsDestroyed)
            {
                return Color;
            }
            if (!button.Interactable)
            {
                return Color * button.DisabledColor;
            }
            return button.IsPressed ? Color * button.PressedColor : Color;
        }
    }

    internal abstract void Emit(UiDrawList list, in UiFrame frame);
}
