using System.Numerics;
using Bellwisp.Engine.Input;

namespace Bellwisp.Desktop;

/// <summary>
/// The window's controls as engine touches. Finger 0 is the one finger the game is played with: the left
/// mouse button, Space or a gamepad's A button, each aimed at the pointer, so the game plays with one key and
/// a key takes exactly the path a click does. Touch points from index 1 on become fingers 1 and up.
/// The window reports positions top-down; the engine wants pixels from the frame's bottom-left, converted here only.
/// </summary>
internal sealed class PointerInput
{
    private const int MaxFingers = ControlsSnapshot.MaxTouches;

    private readonly bool[] _down = new bool[MaxFingers];
    private readonly Vector2[] _last = new Vector2[MaxFingers];

    /// <summary>Window pixels, top-down, to the engine's screen pixels: from the bottom-left of the frame.</summary>
    public static Vector2 ToScreen(Vector2 topDown, PortraitFrame frame) => new(topDown.X - frame.Left, frame.Height - topDown.Y);

    /// <param name="fingerAllowed">False holds finger 0 up (a pause, or the click that ended one still held).</param>
    public void Poll(TouchInput input, ControlsSnapshot controls, PortraitFrame frame, bool fingerAllowed = true)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(controls);
        Report(input, 0, fingerAllowed && controls.FingerHeld, controls.Pointer, frame);
        for (int finger = 1; finger < MaxFingers; finger++)
        {
            bool down = finger < controls.TouchCount;
            Report(input, finger, down, down ? controls.Touches[finger] : default, frame);
        }
    }

    /// <summary>Lifts every finger that is down (the window is closing, paused or lost the pointer).</summary>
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

    private void Report(TouchInput input, int finger, bool down, Vector2 topDown, PortraitFrame frame)
    {
        if (down)
        {
            var position = ToScreen(topDown, frame);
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
