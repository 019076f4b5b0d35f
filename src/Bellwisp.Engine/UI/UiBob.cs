using System.Numerics;

namespace Bellwisp.Engine.UI;

/// <summary>Moves up and down around its first position: the anchored position of a UI element (reference
/// pixels) or the local position of a world object (world units).</summary>
public sealed class UiBob : UiAnimator
{
    private Vector3 _firstPosition;
    private UiRect? _rect;

    public float Amplitude { get; set; } = 20f;

    public float PeriodSeconds { get; set; } = 1f;

    protected override void CapturePose()
    {
        _rect = GetComponent<UiRect>();
        _firstPosition = _rect is not null ? new Vector3(_rect.AnchoredPosition, 0f) : Transform.LocalPosition;
    }

    protected override void RestorePose() => SetOffset(0f);

    protected override void Apply(float elapsed) =>
        SetOffset(PeriodSeconds > 0f ? Amplitude * MathF.Sin(2f * MathF.PI * elapsed / PeriodSeconds) : 0f);

    private void SetOffset(float dy)
    {
        var p = _firstPosition + new Vector3(0f, dy, 0f);
        if (_rect is not null && !_rect.IsDestroyed)
        {
            _rect.AnchoredPosition = new Vector2(p.X, p.Y);
        }
        else
        {
            Transform.LocalPosition = p;
        }
    }
}
