using System.Numerics;

namespace Bellwisp.Engine.UI;

/// <summary>Breathes the local scale around its first value: scale × (1 + amplitude × sin(2π t / period)).</summary>
public sealed class UiPulse : UiAnimator
{
    private Vector3 _firstScale = Vector3.One;

    /// <summary>Fraction of the first scale added at the peak.</summary>
    public float Amplitude { get; set; } = 0.05f;

    public float PeriodSeconds { get; set; } = 1f;

    protected override void CapturePose() => _firstScale = Transform.LocalScale;

    protected override void RestorePose() => Transform.LocalScale = _firstScale;

    protected override void Apply(float elapsed)
    {
        float wave = PeriodSeconds > 0f ? MathF.Sin(2f * MathF.PI * elapsed / PeriodSeconds) : 0f;
        Transform.LocalScale = _firstScale * (1f + Amplitude * wave);
    }
}
