using Bellwisp.Desktop;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Window;

/// <summary>
/// Keys pressed in the real window, as the screenshot the host writes shows their effect. Alone in its collection:
/// a window that another test opens meanwhile would take the keyboard focus.
/// </summary>
[Collection(KeyboardFocusCollection.Name)]
public sealed class PausedWindowTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [KeysFact]
    public void P_pauses_with_the_overlay_on_the_frame_and_the_script_s_clock_still_ends_the_run()
    {
        string png = _dir.Combine("paused.png");
        var run = XdotoolRun.RunBellwisp(["p"], "--data-dir", _dir.DataDir, "--pref", "LEVEL=2",
            "--script", _dir.Write("script.json", """{ "until": 4.0, "events": [] }"""), "--screenshot", png);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var image = PngImage.Load(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // The pause sign's two bars, in the overlay's own layout for a 540-pixel frame.
        Assert.Equal(PauseOverlay.Ink, Opaque(image[242, 380]));
        Assert.Equal(PauseOverlay.Ink, Opaque(image[298, 380]));
        // Between them and all around, the game is dimmed.
        foreach (var (x, y) in new[] { (270, 380), (20, 20), (520, 940), (100, 700) })
        {
            var p = image[x, y];
            Assert.True(p.R < 90 && p.G < 90 && p.B < 100, $"pixel ({x}, {y}) is {p}: not dimmed");
        }
    }

    private static Raylib_cs.Color Opaque((byte R, byte G, byte B, byte A) p) => new(p.R, p.G, p.B, (byte)255);
}
