using System.Globalization;

namespace Bellwisp.Desktop;

/// <summary>Running totals of how long frames took, for the line a measured run prints.</summary>
internal sealed class FrameTimings
{
    private double _work;
    private double _update;
    private double _draw;
    private double _interval;

    public int Frames { get; private set; }

    public double MaxWorkMs { get; private set; }

    public double AverageWorkMs => Frames == 0 ? 0 : _work / Frames;

    public double AverageUpdateMs => Frames == 0 ? 0 : _update / Frames;

    public double AverageDrawMs => Frames == 0 ? 0 : _draw / Frames;

    public double AverageIntervalMs => Frames == 0 ? 0 : _interval / Frames;

    /// <summary>One frame: the engine frame, the drawing (up to and including the buffer swap), and start to start.</summary>
    public void Add(double updateMs, double drawMs, double intervalMs)
    {
        Frames++;
        _update += updateMs;
        _draw += drawMs;
        _work += updateMs + drawMs;
        _interval += intervalMs;
        MaxWorkMs = Math.Max(MaxWorkMs, updateMs + drawMs);
    }

    public string Describe(int width, int height) => string.Create(
        CultureInfo.InvariantCulture,
        $"frame timing: {Frames} frames at {width}x{height}: work {AverageWorkMs:0.00} ms average, {MaxWorkMs:0.00} ms worst (update {AverageUpdateMs:0.00} ms, draw {AverageDrawMs:0.00} ms); {AverageIntervalMs:0.00} ms between frames");
}
