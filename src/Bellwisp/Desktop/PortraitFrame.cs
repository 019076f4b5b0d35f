using Bellwisp.Engine.UI;

namespace Bellwisp.Desktop;

/// <summary>
/// Where the game is drawn inside the window: the whole window when it is portrait (as tall as the 1080×1920
/// layout or taller), else a portrait column of the layout's shape centred in it, the sides left to the
/// level's background. The engine's screen is this frame, so the camera, the UI and touches all see one
/// portrait screen whatever shape the window has.
/// </summary>
internal readonly record struct PortraitFrame(int Left, int Width, int Height)
{
    private static readonly float WidestAspect = CanvasScaler.PortraitReference.X / CanvasScaler.PortraitReference.Y;

    /// <summary>True when the frame is narrower than the window, so there are sides to fill.</summary>
    public bool HasSides(int windowWidth) => Width < windowWidth;

    public static PortraitFrame Of(int windowWidth, int windowHeight)
    {
        int widest = Math.Max(1, (int)MathF.Round(windowHeight * WidestAspect));
        if (windowWidth <= widest)
        {
            return new PortraitFrame(0, windowWidth, windowHeight);
        }
        return new PortraitFrame((windowWidth - widest) / 2, widest, windowHeight);
    }
}
