/*
 * Records one second of a scripted run and checks the resulting GIF against the host's own report,
 * its size, frame count, looping and timing. The level and script are written to a temporary
 * folder first, so the picture depends on no shipped level. DifferingPixels then shows that the
 * recording holds motion, not one repeated frame.
 */
using Bellwisp.Tests.Support;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Bellwisp.Tests.Window;

/// <summary>--record: a scripted run in the real window, written as an animated GIF in game time.</summary>
public class RecordingTests
{
    [WindowFact]
    public void A_recorded_second_is_thirty_frames_at_the_recording_s_size_lasting_a_second_in_all()
    {
        using var dir = new TempDir();
        string levels = dir.Combine("levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "Level1.json"), """
            { "pieces": [
              { "type": "wall", "position": [0, -2], "size": [32, 2] },
              { "type": "peg", "position": [9, 9], "radius": 4 },
              { "type": "exit", "position": [0, 200], "size": [20, 20] }
            ] }
            """);
        // The rope flies out in the middle of the recorded second, so its frames cannot all be alike.
        string script = dir.Write("script.json", """
            { "until": 2.0, "events": [ { "at": 0.9, "touch": "down", "x": 500, "y": 700 } ] }
            """);
        string gif = dir.Combine(Path.Combine("out", "run.gif"));

        // Recording covers 0.5 s to 1.5 s: the touch at 0.9 falls inside it and "until" 2.0 lies
        // beyond its end. The default 540x960 window scaled to width 180 gives height 180 * 960 /
        // 540 = 320.
        var run = Xvfb.RunBellwisp("--levels-dir", levels, "--script", script, "--data-dir", dir.DataDir,
            "--record", gif, "--record-from", "0.5", "--record-seconds", "1", "--record-width", "180");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("recorded 30 frames, 180x320, 1.00 s", run.Stdout, StringComparison.Ordinal);
        using var image = Image.Load<Rgb24>(gif);
        Assert.Equal((180, 320), (image.Width, image.Height));
        Assert.Equal(30, image.Frames.Count);
        // In a GIF, a repeat count of 0 means looping forever.
        Assert.Equal(0, image.Metadata.GetGifMetadata().RepeatCount);
        var delays = new int[image.Frames.Count];
        for (int i = 0; i < delays.Length; i++)
        {
            delays[i] = image.Frames[i].Metadata.GetGifMetadata().FrameDelay;
        }
        // GIF delays are whole hundredths of a second, and 100 / 30 is no whole number. Twenty
        // frames of 3 and ten of 4 make exactly 100.
        Assert.Equal(100, delays.Sum());
        Assert.All(delays, delay => Assert.InRange(delay, 3, 4));
        Assert.True(DifferingPixels(image.Frames[0], image.Frames[^1]) > 50, "the first and last frames look alike");
    }

    /// <summary>
    /// Counts pixels that differ in any channel, however slightly. The loops use the bounds of the
    /// first frame, so the second must be at least as large.
    /// </summary>
    private static int DifferingPixels(ImageFrame<Rgb24> a, ImageFrame<Rgb24> b)
    {
        int count = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (!a[x, y].Equals(b[x, y]))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
