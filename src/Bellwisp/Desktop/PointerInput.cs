using System.Numerics;
using Bellwisp.Engine.Input;
using Raylib_cs;

namespace Bellwisp.Desktop;

/// <summary>
/// Mouse and touch points as engine touches. The left mouse button is finger 0. Raylib's desktop backend
/// reports the mouse as touch point 0 as well, so touch points from index 1 on become fingers 1 and up.
/// Raylib reports positions top-down; the engine wants pixels from the bottom-left, converted here only.
/// </summary>
internal sealed class PointerInput
{
    private const int MaxFingers = 10;

    private readonly bool[] _down = new bool[MaxFingers];
    private readonly Vector2[] _last = new Vector2[MaxFingers];

    /// <summary>Raylib's top-down window pixels to the engine's bottom-left screen pixels.</summary>
    public static Vector2 ToScreen(Vector2 topDown, int screenHeight) => new(topDown.X, screenHeight - topDown.Y);

    public void Poll(TouchInput input, int screenHeight)
    {
        Report(input, 0, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition(), screenHeight);
        int touches = Math.Min(Raylib.GetTouchPointCount(), MaxFingers);
        for (int finger = 1; finger < MaxFingers; finger++)
        {
            bool down = finger < touches;
            Report(input, finger, down, down ? Raylib.GetTouchPosition(finger) : default, screenHeight);
        }
    }

    /// <summary>Lifts every finger that is down (the window is closing or lost the pointer).</summary>
    public void ReleaseAll(TouchInput input)
    {
        for (int finger = 0; finger < MaxFingers; finger++)
        {
            if (_down[finger])
            {
                _down[finger] = false;
                input.ReportUp(finger);
            }
        }
    }

    private void Report(TouchInput input, int finger, bool down, Vector2 topDown, int screenHeight)
    {
        if (down)
        {
            var position = ToScreen(topDown, screenHeight);
            // A finger held still reports nothing, so the game sees it as stationary rather than moved.
            if (!_down[finger] || position != _last[finger])
            {
                input.ReportDown(finger, position);
                _last[finger] = position;
            }
            _down[finger] = true;
        }
        else if (_down[finger])
        {
            _down[finger] = false;
            input.ReportUp(finger);
        }
    }
}
