namespace Bellwisp.Engine.UI;

/// <summary>
/// A component under a canvas that rests while the canvas is off and catches up when it is enabled again: the
/// canvas calls <see cref="OnCanvasShown"/> from its own enable, before anything of it is drawn, on each such
/// component that is live and started. One that rests out of the per-frame pass meanwhile is woken should the
/// canvas be destroyed.
/// </summary>
public interface ICanvasShownListener
{
    void OnCanvasShown();
}
