using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;
using SixLabors.ImageSharp.Processing.Processors.Quantization;

namespace Bellwisp.Recording;

/// <summary>
/// An animated GIF built from frames the window drew: each frame scaled down to the recording's width as it
/// comes, and every frame shown for the game time until the next one, so the animation plays in real time.
/// </summary>
/// <remarks>
/// One palette for the whole animation, sampled from all its frames, so colours do not flicker between
/// frames; no dithering, since the scene is flat colours and dither noise would make the file far larger.
/// </remarks>
public sealed class GifRecording : IDisposable
{
    /// <summary>GIF delays are in hundredths of a second.</summary>
    private const double DelayUnitsPerSecond = 100;

    private readonly int _width;
    private readonly List<double> _times = [];
    private Image<Rgb24>? _animation;
    private int _height;

    /// <param name="width">Width of the recording in pixels; the height follows each frame's aspect.</param>
    public GifRecording(int width)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        _width = width;
    }

    public int FrameCount => _times.Count;

    /// <summary>Width and height of the animation; zero before the first frame.</summary>
    public (int Width, int Height) Size => _animation is null ? (0, 0) : (_width, _height);

    /// <summary>Game seconds from the first frame to the end of the last one.</summary>
    public double Duration { get; private set; }

    /// <summary>Adds the frame drawn at game time <paramref name="time"/>.</summary>
    /// <param name="rgba">Its pixels, 4 bytes each, row 0 at the top; alpha is ignored.</param>
    public void Add(ReadOnlySpan<byte> rgba, int width, int height, double time)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} pixels take {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        }
        if (_times.Count > 0 && time <= _times[^1])
        {
            throw new ArgumentException($"frame at {time} s after one at {_times[^1]} s", nameof(time));
        }
        using var frame = Image.LoadPixelData<Rgba32>(rgba, width, height);
        if (_animation is null)
        {
            _height = Math.Max(1, (int)Math.Round((double)_width * height / width));
        }
        if (width != _width || height != _height)
        {
            frame.Mutate(x => x.Resize(_width, _height, KnownResamplers.Bicubic));
        }
        var opaque = frame.CloneAs<Rgb24>();
        if (_animation is null)
        {
            _animation = opaque;
        }
        else
        {
            _animation.Frames.AddFrame(opaque.Frames.RootFrame);
            opaque.Dispose();
        }
        _times.Add(time);
    }

    /// <summary>Writes the animation, looping; the last frame lasts <paramref name="lastFrameSeconds"/>.</summary>
    public void Save(Stream output, double lastFrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(output);
        var animation = _animation ?? throw new InvalidOperationException("No frame was recorded.");
        var delays = Delays(_times, lastFrameSeconds);
        for (int i = 0; i < delays.Length; i++)
        {
            animation.Frames[i].Metadata.GetGifMetadata().FrameDelay = delays[i];
        }
        Duration = _times[^1] + lastFrameSeconds - _times[0];
        animation.Metadata.GetGifMetadata().RepeatCount = 0;
        animation.SaveAsGif(output, new GifEncoder
        {
            ColorTableMode = GifColorTableMode.Local,
            Quantizer = new WuQuantizer(new QuantizerOptions { Dither = null }),
            GlobalPixelSamplingStrategy = new ExtensivePixelSamplingStrategy(),
        });
    }

    public void Dispose()
    {
        _animation?.Dispose();
        _animation = null;
    }

    /// <summary>
    /// The delay of each frame in hundredths of a second: from its time to the next frame's (the last one's
    /// to the given end), rounded on the running total so that the rounding never adds up.
    /// </summary>
    public static int[] Delays(IReadOnlyList<double> times, double lastFrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(times);
        var delays = new int[times.Count];
        for (int i = 0; i < times.Count; i++)
        {
            double end = i + 1 < times.Count ? times[i + 1] : times[i] + lastFrameSeconds;
            long from = (long)Math.Round((times[i] - times[0]) * DelayUnitsPerSecond);
            long to = (long)Math.Round((end - times[0]) * DelayUnitsPerSecond);
            // Browsers show a delay under 2 as 10: never write one.
            delays[i] = (int)Math.Max(2, to - from);
        }
        return delays;
    }
}
