using System.Numerics;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.UI;

/// <summary>
/// Rattles a UI element now and then, as a closed chest that wants opening: still for <see cref="RestSeconds"/>,
/// then for <see cref="ShakeSeconds"/> a side-to-side jiggle that swells and fades with a little hop, and again.
/// It moves and squashes rather than turns, since rounded shapes are drawn upright. <see cref="Offset"/> shifts
/// the cycle so a row of chests does not shake in step.
/// </summary>
public sealed class UiShake : UiAnimator
{
    private Vector2 _firstPosition;
    private Vector3 _firstScale = Vector3.One;
    private UiRect? _rect;

    /// <summary>Largest sideways offset, in reference pixels.</summary>
    public float Amplitude { get; set; } = 9f;

    /// <summary>Jiggles per second while shaking.</summary>
    public float Frequency { get; set; } = 9f;

    public float ShakeSeconds { get; set; } = 0.6f;

    public float RestSeconds { get; set; } = 1.6f;

    /// <summary>Seconds into the cycle at which the animation starts.</summary>
    public float Offset { get; set; }

    /// <summary>Fraction of the first height added at the height of a shake (the width gives half as much).</summary>
    public float Swell { get; set; } = 0.07f;

    /// <summary>Reference pixels the element rises at the height of a shake.</summary>
    public float Hop { get; set; } = 12f;

    protected override void CapturePose()
    {
        _rect = GetComponent<UiRect>();
        _firstPosition = _rect?.AnchoredPosition ?? Vector2.Zero;
        _firstScale = Transform.LocalScale;
    }

    protected override void RestorePose() => SetPose(Vector2.Zero, 0f);

    protected override void Apply(float elapsed)
    {
        float cycle = ShakeSeconds + RestSeconds;
        float t = cycle > 0f ? (elapsed + Offset) % cycle : 0f;
        if (ShakeSeconds <= 0f || t >= ShakeSeconds)
        {
            RestorePose();
            return;
        }
        float envelope = MathF.Sin(MathF.PI * t / ShakeSeconds); // in and out smoothly
        float x = Amplitude * envelope * MathF.Sin(2f * MathF.PI * Frequency * t);
        SetPose(new Vector2(x, Hop * envelope), envelope);
    }

    private void SetPose(Vector2 offset, float swell)
    {
        if (_rect != null)
        {
            _rect.AnchoredPosition = _firstPosition + offset;
        }
        Transform.LocalScale = new Vector3(
            _firstScale.X * (1f - 0.5f * Swell * swell),
            _firstScale.Y * (1f + Swell * swell),
            _firstScale.Z);
    }
}
