using System.Numerics;
using Raylib_cs;

namespace Bellwisp.Desktop;

/// <summary>What the paused game looks like: the frame dimmed, a pause sign, the word and how to go on.</summary>
internal static class PauseOverlay
{
    public const string Title = "PAUSED";
    public const string Hint = "Click or press a key to go on";

    public static readonly Color Dim = new(12, 10, 28, 190);
    public static readonly Color Ink = new(250, 246, 236, 255);

    /// <summary>Draws over everything in a frame <paramref name="width"/> × <paramref name="height"/> pixels (top-down).</summary>
    public static void Draw(HostFont font, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, Dim);
        // The layout's unit: the frame is portrait, so its width sets every size, as the game's UI does.
        float unit = width / 1080f;
        float centreX = width * 0.5f;
        float centreY = height * 0.45f;
        // Two bars, the sign every player knows.
        float barWidth = 56f * unit;
        float barHeight = 200f * unit;
        float gap = 56f * unit;
        var bar = new Rectangle(centreX - gap * 0.5f - barWidth, centreY - barHeight, barWidth, barHeight);
        Raylib.DrawRectangleRounded(bar, 0.4f, 8, Ink);
        bar.X = centreX + gap * 0.5f;
        Raylib.DrawRectangleRounded(bar, 0.4f, 8, Ink);

        float titleSize = 120f * unit;
        var title = font.Measure(Title, titleSize);
        font.Draw(Title, new Vector2(centreX - title.X * 0.5f, centreY + 40f * unit), titleSize, Ink);
        float hintSize = 52f * unit;
        var hint = font.Measure(Hint, hintSize);
        font.Draw(Hint, new Vector2(centreX - hint.X * 0.5f, centreY + 40f * unit + titleSize * 1.25f), hintSize, Ink);
    }
}
