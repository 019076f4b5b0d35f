using System.Numerics;
using Bellwisp.Desktop;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Tests.Support;
using static Bellwisp.Tests.Editor.EditorRun;

namespace Bellwisp.Tests.Editor;

/// <summary>The editor in the real window: a piece placed and saved by a script's clicks and press, and the
/// screenshot showing it outlined where the view says it is.</summary>
public sealed class EditorWindowTests
{
    /// <summary>The selection's blue, through lighting-free line drawing and the PNG round trip.</summary>
    private static readonly (int R, int G, int B) Selected = (92, 209, 255);

    private const int Tolerance = 40;

    [WindowFact]
    public void A_block_placed_in_the_window_is_saved_and_drawn_outlined_where_it_was_pressed()
    {
        using var run = new EditorRun();
        using var dir = new TempDir();
        string png = dir.Combine("editor.png");
        // The window is half the reference size: its pixels are half the headless ones.
        var at = new Vector2(-4f, 34f);
        var press = ScreenOf(at) / 2f;
        string script = dir.Write("place.json", ScriptText(1.5,
            Click(0.3, "PaletteBlock"),
            $$"""{ "at": 0.6, "touch": "down", "x": {{press.X}}, "y": {{press.Y}} }""",
            """{ "at": 0.7, "touch": "up" }""",
            Click(1.0, "SaveButton")));

        var result = Xvfb.RunBellwisp("--edit", "1", "--levels-dir", run.LevelsDir, "--script", script, "--screenshot", png);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stderr}");
        var saved = LevelReader.Load(run.LevelPath).Pieces[^1];
        Assert.Equal((PieceType.Block, at), (saved.Type, saved.Position));
        var image = PngImage.Load(png);
        Assert.Equal((DesktopHost.DefaultWidth, DesktopHost.DefaultHeight), (image.Width, image.Height));
        // The middle of the crate's left edge, in window pixels from the top.
        var edge = ScreenOf(at - new Vector2(1.5f, 0f)) / 2f;
        var (r, g, b, _) = image[(int)MathF.Round(edge.X), image.Height - (int)MathF.Round(edge.Y)];
        Assert.True(Math.Abs(r - Selected.R) <= Tolerance && Math.Abs(g - Selected.G) <= Tolerance && Math.Abs(b - Selected.B) <= Tolerance,
            $"({r}, {g}, {b}) at the crate's left edge");
    }
}
