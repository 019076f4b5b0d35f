using Bellwisp.Desktop;
using Bellwisp.Game.Data;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Window;

/// <summary>The game in windows of other shapes, as the screenshot the host writes shows them.</summary>
public sealed class DesktopWindowTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [WindowFact]
    public void A_landscape_window_shows_the_game_in_a_centred_portrait_frame_with_plain_sides_in_the_level_s_background()
    {
        string png = _dir.Combine("landscape.png");
        var run = Xvfb.RunBellwisp("--size", "1280x720", "--data-dir", _dir.DataDir, "--pref", "LEVEL=2", "--seed", "3",
            "--script", _dir.Write("script.json", """{ "until": 1.0, "events": [] }"""), "--screenshot", png);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var image = PngImage.Load(png);
        var frame = PortraitFrame.Of(1280, 720);
        var side = image[5, 5];
        // Nothing of the game reaches the sides: not the level, not the UI (the key slots sat at the far right).
        for (int y = 0; y < image.Height; y += 4)
        {
            for (int x = 0; x < image.Width; x += 4)
            {
                if (x < frame.Left - 1 || x > frame.Left + frame.Width)
                {
                    Assert.True(image[x, y] == side, $"pixel ({x}, {y}) beside the frame is {image[x, y]}, the sides are {side}");
                }
            }
        }
        Assert.Contains(ColorSchemes.All, scheme => Near(side, scheme.Background));
        // The frame holds the game: the level's walls and the UI differ from the plain sides.
        int inside = 0;
        for (int x = frame.Left; x < frame.Left + frame.Width; x += 2)
        {
            inside += image[x, 40] != side ? 1 : 0;
        }
        Assert.True(inside > 20, $"only {inside} pixels across the frame's top differ from the sides");
    }

    private static bool Near((byte R, byte G, byte B, byte A) got, System.Numerics.Vector4 want) =>
        Math.Abs(got.R - want.X * 255f) <= 3 && Math.Abs(got.G - want.Y * 255f) <= 3 && Math.Abs(got.B - want.Z * 255f) <= 3;
}
