using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.UI;

/// <summary>
/// Makes a button that is not interactable look it, for as long as it stays so: the graphics listed are drawn
/// dimmed, the objects listed (glows, badges) are hidden and the animators listed (pulses, shakes) rest at their
/// first pose. A control that would do nothing then no longer looks as if it would act. The button's own grey
/// tint is left off (<see cref="Button.DisabledColor"/> white), so that its target graphic dims like the rest.
/// </summary>
public sealed class InactiveLook : CanvasLook
{
    /// <summary>What a dimmed graphic's colour is multiplied by.</summary>
    public static readonly Vector4 DimColor = new(0.55f, 0.55f, 0.6f, 0.6f);

    private Vector4[] _colors = [];
    private bool _inactive;

    public Button? Button { get; set; }

    public Graphic[] Dimmed { get; set; } = [];

    public GameObject[] Hidden { get; set; } = [];

    public UiAnimator[] Stopped { get; set; } = [];

    /// <summary>The inactive look is on.</summary>
    public bool ShowsInactive => _inactive;

    protected override void Refresh()
    {
        bool inactive = Button != null && !Button.Interactable;
        if (inactive != _inactive)
        {
            Apply(inactive);
        }
        if (!_inactive)
        {
            return;
        }
        // A screen that switches its animators on as it opens does not wake these.
        foreach (var animator in Stopped)
        {
            if (animator != null && animator.Enabled)
            {
                animator.ResetToFirstPose();
                animator.Enabled = false;
            }
        }
    }

    protected override void Start()
    {
        if (Button != null)
        {
            Button.DisabledColor = Vector4.One;
        }
    }

    private void Apply(bool inactive)
    {
        _inactive = inactive;
        if (_colors.Length != Dimmed.Length)
        {
            _colors = new Vector4[Dimmed.Length];
        }
        for (int i = 0; i < Dimmed.Length; i++)
        {
            var graphic = Dimmed[i];
            if (graphic == null)
            {
                continue;
            }
            if (inactive)
            {
                _colors[i] = graphic.Color;
                graphic.Color = _colors[i] * DimColor;
            }
            else
            {
                graphic.Color = _colors[i];
            }
        }
        foreach (var hidden in Hidden)
        {
            if (hidden != null)
            {
                hidden.SetActive(!inactive);
            }
        }
        if (!inactive)
        {
            foreach (var animator in Stopped)
            {
                if (animator != null)
                {
                    animator.Enabled = true;
                }
            }
        }
    }
}
