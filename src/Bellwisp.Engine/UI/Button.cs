using System.Numerics;

namespace Bellwisp.Engine.UI;

/// <summary>
/// A pressable element. A click is a press and a release over this same button (dragging out and back in
/// before the release still clicks). A button that is not <see cref="Interactable"/> is drawn greyed and
/// ignores the pointer; its graphic still takes the pointer, so nothing under it is pressed either.
/// </summary>
public sealed class Button : Scene.Component
{
    private Graphic? _targetGraphic;
    private bool _interactable = true;

    /// <summary>Listeners run in the order they were added, on the main thread, inside the UI pointer pass.</summary>
    public UiEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                GameObject?.Scene?.Engine.UI.CancelPress(this);
            }
        }
    }

    /// <summary>The graphic tinted by the button's state; defaults to the image (else label) on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic is not null && ReferenceEquals(_targetGraphic.TintedBy, this))
            {
                _targetGraphic.TintedBy = null;
            }
            _targetGraphic = value;
            if (value is not null)
            {
                value.TintedBy = this;
            }
        }
    }

    /// <summary>Scale of the button (and its children) while it is held down with the pointer over it.</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>Multiplies the target graphic's colour while pressed.</summary>
    public Vector4 PressedColor { get; set; } = Vector4.One;

    /// <summary>Multiplies the target graphic's colour while not interactable.</summary>
    public Vector4 DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while the pointer that pressed this button is down and over it.</summary>
    public bool IsPressed { get; internal set; }

    public UiRect? Rect => GetComponent<UiRect>();

    /// <summary>Runs the click listeners as a click would (the pointer path calls this).</summary>
    internal void Click()
    {
        var engine = GameObject.Scene?.Engine;
        if (engine is null)
        {
            OnClick.Invoke();
            return;
        }
        OnClick.Invoke(e => engine.ReportException(e, this, "OnClick"));
    }

    protected internal override void Awake()
    {
        if (_targetGraphic is null)
        {
            TargetGraphic = GetComponent<Image>() ?? (Graphic?)GetComponent<Label>();
        }
    }

    // Going live or not, or destroyed, changes the button a hit below it would press.
    protected internal override void OnEnable() => UiSystem.NoteChange(GameObject);

    protected internal override void OnDisable()
    {
        UiSystem.NoteChange(GameObject);
        GameObject.Scene?.Engine.UI.CancelPress(this);
    }

    protected internal override void OnDestroy() => UiSystem.NoteChange(GameObject);
}
