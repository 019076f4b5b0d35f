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

    [KeysFact]
    public void P_in_the_level_editor_leaves_its_screen_as_it_was()
    {
        // A new level, never saved: both runs show the same screen, file name included.
        string levels = _dir.Combine("levels");
        Directory.CreateDirectory(levels);
        var shots = new[] { "plain.png", "p.png" }.Select(name =>
        {
            string png = _dir.Combine(name);
            var run = XdotoolRun.RunBellwisp(name == "p.png" ? ["p"] : [], "--edit", "1", "--levels-dir", levels,
                "--script", _dir.Write("script.json", """{ "until": 4.0, "events": [] }"""), "--screenshot", png);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
            return PngImage.Load(png);
        }).ToArray();

        // No overlay, nothing dimmed: every sampled pixel as in the run without P.
        for (int x = 10; x < 540; x += 33)
        {
            for (int y = 10; y < 960; y += 47)
            {
                Assert.True(shots[0][x, y] == shots[1][x, y], $"pixel ({x}, {y}) is {shots[1][x, y]} after P, {shots[0][x, y]} without");
            }
        }
    }

    private static Raylib_cs.Color Opaque((byte R, byte G, byte B, byte A) p) => new(p.R, p.G, p.B, (byte)255);
}
