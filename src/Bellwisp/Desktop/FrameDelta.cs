namespace Bellwisp.Desktop;

/// <summary>Turns the measured frame time into the delta the engine runs.</summary>
internal static class FrameDelta
{
    /// <summary>How far a measured frame may stray from the target and still count as exactly one frame.</summary>
    public const double SnapTolerance = 0.1;

    /// <summary>
    /// A frame measured within ±10% of the target frame time runs as exactly one target frame. The physics
    /// step equals the target frame time, so a steady 60 fps window runs one step per frame instead of
    /// alternating 0 and 2 steps on timer noise, and what is drawn never jitters against physics.
    /// Longer or shorter frames run as measured (the engine clamps stalls).
    /// </summary>
    public static double Snap(double measuredSeconds, int targetFrameRate)
    {
        if (targetFrameRate <= 0)
        {
            return measuredSeconds;
        }
        double target = 1.0 / targetFrameRate;
        return Math.Abs(measuredSeconds - target) <= target * SnapTolerance ? target : measuredSeconds;
    }
}
