using System.Numerics;

namespace Bellwisp.Engine.UI;

/// <summary>Turns about z from its first rotation at a steady rate (positive is counter-clockwise, y up).</summary>
public sealed class UiSpin : UiAnimator
{
    private Quaternion _firstRotation = Quaternion.Identity;

    public float DegreesPerSecond { get; set; } = 180f;

    protected override void CapturePose() => _firstRotation = Transform.LocalRotation;

    protected override void RestorePose() => Transform.LocalRotation = _firstRotation;

    protected override void Apply(float elapsed)
    {
        // Wrap before converting so a long-running spinner keeps its precision.
        float degrees = DegreesPerSecond * elapsed % 360f;
        Transform.LocalRotation = _firstRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }
}
