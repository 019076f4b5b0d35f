using System.Globalization;

namespace Bellwisp.Desktop;

/// <summary>
/// Running totals of how long frames took, for the line a measured run prints. The first frame (shader
/// compilation, font atlas upload) is reported apart so it does not colour the steady figures.
/// </summary>
internal sealed class FrameTimings
{
    private double _firstMs = -1;
    private double _work;
    private double _update;
    private double _draw;
    private double _interval;

    /// <summary>Frames counted in the averages: every frame but the first.</summary>
    public int Frames { get; private set; }

    /// <summary>Every frame drawn, the first included.</summary>
    public int TotalFrames { get; private set; }

    public double MaxWorkMs { get; private set; }

    public double AverageWorkMs => Frames == 0 ? 0 : _work / Frames;

    public double AverageUpdateMs => Frames == 0 ? 0 : _update / Frames;

    public double AverageDrawMs => Frames == 0 ? 0 : _draw / Frames;

    public double AverageIntervalMs => Frames == 0 ? 0 : _interval / Frames;

    /// <summary>One frame: the engine frame, the drawing (up to and including the buffer swap), and start to start.</summary>
    public void Add(double updateMs, double drawMs, double intervalMs)
    {
        TotalFrames++;
        if (_firstMs < 0)
        {
            _firstMs = intervalMs;
            return;
        }
        Frames++;
        _update += updateMs;
        _draw += drawMs;
        _work += updateMs + drawMs;
        _interval += intervalMs;
        MaxWorkMs = Math.Max(MaxWorkMs, updateMs + drawMs);
    }

    public string Describe(int width, int height) => string.Create(
        CultureInfo.InvariantCulture,
        $"frame timing: {TotalFrames} frames at {width}x{height}, first {Math.Max(0, _firstMs):0.0} ms; then work {AverageWorkMs:0.00} ms average, {MaxWorkMs:0.00} ms worst (update {AverageUpdateMs:0.00} ms, draw {AverageDrawMs:0.00} ms); {AverageIntervalMs:0.00} ms between frames");
}
