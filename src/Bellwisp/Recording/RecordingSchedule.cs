namespace Bellwisp.Recording;

/// <summary>
/// Which frames of a run a recording keeps: from <see cref="From"/> for <see cref="Seconds"/> of game time,
/// the first frame at or after <see cref="From"/> and then one every 1/<see cref="FramesPerSecond"/> s after
/// it, each the first game frame at or after its due time.
/// </summary>
public sealed class RecordingSchedule
{
    /// <summary>Game frames differ by float sums of 1/60 s; a due time this close counts as reached.</summary>
    private const double Tolerance = 1e-6;

    private long _taken;
    private double _first;

    public RecordingSchedule(double from, double seconds, int framesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        From = from;
        Seconds = seconds;
        FramesPerSecond = framesPerSecond;
    }

    public double From { get; }

    public double Seconds { get; }

    public int FramesPerSecond { get; }

    /// <summary>Game time at which the next kept frame falls due.</summary>
    private double NextDue => _taken == 0 ? From : _first + (double)_taken / FramesPerSecond;

    /// <summary>True when the frame at <paramref name="time"/> is to be kept; counts it as kept.</summary>
    public bool Take(double time)
    {
        if (IsOver(time) || time + Tolerance < NextDue)
        {
            return false;
        }
        if (_taken == 0)
        {
            _first = time;
        }
        // A frame that covers several due times (a slow frame) is kept once; the next due time follows it.
        while (NextDue <= time + Tolerance)
        {
            _taken++;
        }
        return true;
    }

    /// <summary>True once no frame at or after <paramref name="time"/> is kept any more.</summary>
    public bool IsOver(double time) => time + Tolerance >= From + Seconds;
}
