/*
 * Maps a tween's linear progress to eased progress with closed-form curves, holding no state.
 * Evaluate clamps its input, then picks one formula by ease; Square and Cube keep the mirrored
 * halves short, and OutBounce handles the piecewise case. Linear and undefined enum values fall to
 * the default arm, which returns the clamped input.
 */
namespace Bellwisp.Engine.Tweening;

public static class Easing
{
    /// <summary>The usual overshoot of the Back curves (about 10 %).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>Eased progress for <paramref name="t"/> in 0..1 (clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = BackOvershoot;
        const float c2 = c1 * 1.525f;
        // One more than c1, so InBack ends at c3 - c1 = 1 and OutBack starts at 1 - c3 + c1 = 0.
        const float c3 = c1 + 1f;
        return ease switch
        {
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - Square(-2f * t + 2f) / 2f,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Cube(1f - t),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f,
            Ease.InBack => c3 * t * t * t - c1 * t * t,
            Ease.OutBack => 1f + c3 * Cube(t - 1f) + c1 * Square(t - 1f),
            Ease.InOutBack => t < 0.5f
                ? Square(2f * t) * ((c2 + 1f) * 2f * t - c2) / 2f
                : (Square(2f * t - 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f,
            Ease.OutBounce => OutBounce(t),
            _ => t,
        };
    }

    private static float Square(float x) => x * x;

    private static float Cube(float x) => x * x * x;

    private static float OutBounce(float t)
    {
        // Equals d1 squared, so the first arc reaches exactly 1 at t = 1 / d1.
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }
        if (t < 2f / d1)
        {
            // Recentres t on this arc's lowest point: at t = 2 / d1 the offset is 0.5 / d1, giving
            // 0.25 + 0.75 = 1, where the next arc takes over.
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }
        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
