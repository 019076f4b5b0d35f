namespace Bellwisp.Game.Utils;

/// <summary>
/// Checks for timers that add or subtract frame times in single precision and must end on a frame boundary:
/// 0.25 − 15 × (1/60) leaves 1.1e-8 rather than 0, and a plain "> 0" would wait a frame more. The tolerance is
/// far below a frame and far above the rounding of a few minutes of frames.
/// </summary>
public static class FrameSums
{
    /// <summary>Seconds within which a sum counts as landed: 0.5 ms, a thirtieth of a 60 fps frame.</summary>
    public const float Tolerance = 0.0005f;

    /// <summary>A countdown from which frame times are subtracted has run out.</summary>
    public static bool RunOut(float remaining) => remaining <= Tolerance;

    /// <summary>A sum of frame times has reached <paramref name="duration"/>.</summary>
    public static bool Reached(float elapsed, float duration) => elapsed >= duration - Tolerance;

    /// <summary>How far <paramref name="elapsed"/> is into <paramref name="duration"/>, 0 to 1; exactly 1 once reached,
    /// and for a duration of 0 or less.</summary>
    public static float Fraction(float elapsed, float duration) =>
        duration <= 0f || Reached(elapsed, duration) ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);
}
