using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.UI;

/// <summary>
/// A look kept up to date every frame while its canvas shows: it rests while the canvas is off (nothing of it is
/// drawn then), and the canvas has it catch up as it is enabled again, before its first frame is drawn.
/// </summary>
public abstract class CanvasLook : Component, IUpdatable, ICanvasShownListener
{
    private Canvas? _canvas;
    private bool _canvasLooked;

    void IUpdatable.Update()
    {
        if (!_canvasLooked)
        {
            _canvasLooked = true;
            _canvas = GetComponentInParent<Canvas>();
        }
        if (_canvas != null && !_canvas.IsActiveAndEnabled)
        {
            return;
        }
        Refresh();
    }

    void ICanvasShownListener.OnCanvasShown() => Refresh();

    /// <summary>Brings the look up to date with what it shows.</summary>
    protected abstract void Refresh();
}
