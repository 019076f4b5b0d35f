using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.UI;

/// <summary>
/// A look kept up to date every frame while its canvas shows: it rests out of the per-frame pass while the canvas is
/// off (nothing of it is drawn then), and the canvas wakes it and has it catch up as it is enabled again, before its
/// first frame is drawn.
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
            // Woken as the canvas is shown, or should it be destroyed.
            RestUpdates();
            return;
        }
        Refresh();
    }

    void ICanvasShownListener.OnCanvasShown()
    {
        WakeUpdates();
        Refresh();
    }

    /// <summary>Brings the look up to date with what it shows.</summary>
    protected abstract void Refresh();
}
