using Bellwisp.Engine.Core;
using Bellwisp.Engine.Rendering;
using Raylib_cs;

namespace Bellwisp.Desktop;

/// <summary>Everything the window draws with (the font, the scene and UI drawers) and one frame's drawing, between
/// Raylib's BeginDrawing and EndDrawing.</summary>
internal sealed class HostDrawing : IDisposable
{
    private readonly SceneRenderQueue _queue = new();

    /// <summary>Loads the font and the shader; the window must be open.</summary>
    public HostDrawing()
        : this(HostFont.Rasterise())
    {
    }

    /// <summary>Uploads a font rasterised beforehand and loads the shader; the window must be open.</summary>
    public HostDrawing(FontRaster? font)
    {
        Font = HostFont.Load(font);
        Scene = new SceneDrawer(Font);
        Ui = new UiDrawer(Font);
    }

    public HostFont Font { get; }

    public SceneDrawer Scene { get; }

    public UiDrawer Ui { get; }

    /// <summary>While set, the primitives drawn are added to it.</summary>
    public DrawRecording? Recording
    {
        get => Scene.Recording;
        set
        {
            Scene.Recording = value;
            Ui.Recording = value;
        }
    }

    /// <summary>Draws the scene as the engine's last frame left it, then the UI over it, in the whole window.</summary>
    public void Draw(GameEngine engine, int width, int height) => Draw(engine, width, new PortraitFrame(0, width, height), paused: false);

    /// <summary>
    /// Draws the scene and the UI in <paramref name="frame"/>. The background clears the whole window, so the
    /// sides beside a narrower frame show the level's background colour; nothing else reaches them. A paused
    /// game gets the paused overlay on top.
    /// </summary>
    public void Draw(GameEngine engine, int windowWidth, PortraitFrame frame, bool paused)
    {
        _queue.Collect(engine.Scene);
        bool sides = frame.HasSides(windowWidth);
        if (sides)
        {
            EnterFrame(frame.Left, frame.Width, frame.Height);
        }
        Scene.Draw(_queue, frame.Width, frame.Height);
        Ui.Draw(engine.UI, frame.Height, frame.Left);
        if (paused)
        {
            PauseOverlay.Draw(Font, frame.Width, frame.Height);
        }
        if (sides)
        {
            EnterFrame(0, windowWidth, frame.Height);
        }
    }

    /// <summary>Points drawing at a part of the window: its viewport, with the 2D projection in its own pixels.</summary>
    internal static void EnterFrame(int left, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        // The viewport is in framebuffer pixels, which a high-density display makes more than window pixels.
        float scaleX = Raylib.GetScreenWidth() > 0 ? (float)Raylib.GetRenderWidth() / Raylib.GetScreenWidth() : 1f;
        float scaleY = Raylib.GetScreenHeight() > 0 ? (float)Raylib.GetRenderHeight() / Raylib.GetScreenHeight() : 1f;
        Rlgl.Viewport((int)(left * scaleX), 0, (int)(width * scaleX), (int)(height * scaleY));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void Dispose()
    {
        Ui.Dispose();
        Scene.Dispose();
        Font.Dispose();
    }
}
