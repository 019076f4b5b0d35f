using Bellwisp.Engine.Core;
using Bellwisp.Engine.Rendering;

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

    /// <summary>Draws the scene as the engine's last frame left it, then the UI over it.</summary>
    public void Draw(GameEngine engine, int width, int height)
    {
        _queue.Collect(engine.Scene);
        Scene.Draw(_queue, width, height);
        Ui.Draw(engine.UI, height);
    }

    public void Dispose()
    {
        Ui.Dispose();
        Scene.Dispose();
        Font.Dispose();
    }
}
