using System.Numerics;
using Bellwisp.Desktop;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.UI;
using Bellwisp.Tests.Support;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Tests.Window;

/// <summary>
/// Opens the real window on a virtual display with the demo scene, takes the screenshot the host writes at
/// the end of the run, and checks it against where the engine's own camera and UI layout say things are.
/// </summary>
public class WindowTests
{
    /// <summary>Lighting, the colour round trip and edge smoothing may move a channel this far.</summary>
    private const int Tolerance = 4;

    /// <summary>With a script the picture is taken at its "until"; without one, after a fixed number of frames.</summary>
    [WindowTheory]
    [InlineData(null, true, DesktopHost.DefaultWidth, DesktopHost.DefaultHeight)]
    [InlineData("400x720", false, 400, 720)]
    public void The_screenshot_shows_the_scene_with_plus_x_on_the_right_and_the_ui_on_top(string? size, bool scripted, int width, int height)
    {
        using var dir = new TempDir();
        string png = dir.Combine(Path.Combine("shots", "demo.png"));
        var args = new List<string> { "--demo", "--screenshot", png, "--data-dir", dir.DataDir };
        if (size is not null)
        {
            args.AddRange(["--size", size]);
        }
        if (scripted)
        {
            args.AddRange(["--script", dir.Write("script.json", "{ \"until\": 0.5, \"events\": [] }")]);
        }

        var run = Xvfb.RunBellwisp([.. args]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var image = PngImage.Load(png);
        Assert.Equal((width, height), (image.Width, image.Height));

        var layout = DemoLayout(width, height);
        AssertPixel(image, new Vector2(2, height - 3), DemoScene.Background, "the background, top-left corner");
        AssertPixel(image, new Vector2(width - 3, 2), DemoScene.Background, "the background, bottom-right corner");

        // Block fronts face the camera: their colour is the material's under the front light.
        float front = SceneLight.Shade(-Vector3.UnitZ);
        var coral = FrontOf(layout, "CoralBlock");
        var teal = FrontOf(layout, "TealBlock2");
        Assert.True(coral.X < width * 0.4f && teal.X > width * 0.6f, $"coral at {coral}, teal at {teal}: +x must be on the right");
        AssertPixel(image, coral, DemoScene.Coral * front, "the coral block (world x < 0)");
        AssertPixel(image, teal, DemoScene.Teal * front, "the teal block (world x > 0)");

        // The UI draws over the scene, unlit: the button's face is its exact colour, and the labels' letters
        // cover a good part of their rects in their colours.
        var button = Bounds(layout, "PlayButton");
        AssertPixel(image, new Vector2(button.X + button.Width * 0.15f, button.Y + button.Height * 0.5f), DemoUi.ButtonFace, "the play button");
        double title = Coverage(image, Bounds(layout, "Title"), DemoUi.Title);
        Assert.True(title > 0.08, $"the title colour covers {title:P1} of the title's rect");
        double letters = Coverage(image, Bounds(layout, "Text"), DemoUi.ButtonText);
        Assert.True(letters > 0.04, $"the button label's colour covers {letters:P1} of its rect");
    }

    /// <summary>The demo as the window built it, without a window: the same camera and UI layout.</summary>
    private static GameEngine DemoLayout(int width, int height)
    {
        var engine = new GameEngine();
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        DemoScene.Build(engine);
        engine.RunFrame(1.0 / 60.0);
        return engine;
    }

    /// <summary>The screen point (pixels, origin bottom-left) of the centre of a block's camera-facing side.</summary>
    private static Vector2 FrontOf(GameEngine engine, string name)
    {
        var camera = engine.Scene.FindWithTag(EngineCamera.MainCameraTag)!.GetComponent<EngineCamera>()!;
        var block = engine.Scene.Find(name)!.Transform;
        var point = block.Position - new Vector3(0f, 0f, block.LossyScale.Z * 0.5f);
        var screen = camera.WorldToScreenPoint(point);
        return new Vector2(screen.X, screen.Y);
    }

    private static ScreenRect Bounds(GameEngine engine, string name) =>
        engine.Scene.Find(name)!.GetComponent<UiRect>()!.ScreenBounds;

    /// <summary>Checks the 3×3 pixels around a screen point (origin bottom-left) against a colour.</summary>
    private static void AssertPixel(PngImage image, Vector2 screenPoint, Vector4 expected, string what)
    {
        int column = (int)MathF.Floor(screenPoint.X);
        int row = image.Height - 1 - (int)MathF.Floor(screenPoint.Y);
        var want = Bytes(expected);
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                var got = image[column + dx, row + dy];
                Assert.True(
                    Near(got, want),
                    $"{what}: pixel ({column + dx}, {row + dy}) is {got}, expected about {want}");
            }
        }
    }

    /// <summary>Fraction of a screen rect's pixels that show <paramref name="color"/>.</summary>
    private static double Coverage(PngImage image, ScreenRect rect, Vector4 color)
    {
        var want = Bytes(color);
        int left = Math.Max(0, (int)rect.X), right = Math.Min(image.Width, (int)(rect.X + rect.Width));
        int top = Math.Max(0, image.Height - (int)(rect.Y + rect.Height)), bottom = Math.Min(image.Height, image.Height - (int)rect.Y);
        int hits = 0, total = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                total++;
                if (Near(image[x, y], want))
                {
                    hits++;
                }
            }
        }
        return total == 0 ? 0 : (double)hits / total;
    }

    private static (byte R, byte G, byte B) Bytes(Vector4 c) =>
        ((byte)MathF.Round(c.X * 255f), (byte)MathF.Round(c.Y * 255f), (byte)MathF.Round(c.Z * 255f));

    private static bool Near((byte R, byte G, byte B, byte A) got, (byte R, byte G, byte B) want) =>
        Math.Abs(got.R - want.R) <= Tolerance && Math.Abs(got.G - want.G) <= Tolerance && Math.Abs(got.B - want.B) <= Tolerance;
}
