using Raylib_cs;

namespace Bellwisp.Desktop;

/// <summary>Reads the window's mouse, keyboard, first gamepad and touch points into a <see cref="ControlsSnapshot"/>.</summary>
internal static class RaylibControls
{
    private const int Pad = 0;

    public static void Read(ControlsSnapshot snapshot)
    {
        snapshot.Pointer = Raylib.GetMousePosition();
        snapshot.MouseLeft = Raylib.IsMouseButtonDown(MouseButton.Left);
        snapshot.Space = Raylib.IsKeyDown(KeyboardKey.Space);
        snapshot.PadConnected = Raylib.IsGamepadAvailable(Pad);
        snapshot.PadA = snapshot.PadConnected && Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown);
        bool padB = snapshot.PadConnected && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight);
        snapshot.BackPressed = Raylib.IsKeyPressed(KeyboardKey.Escape) || padB;
        snapshot.FullScreenPressed = Raylib.IsKeyPressed(KeyboardKey.F11);
        snapshot.PausePressed = Raylib.IsKeyPressed(KeyboardKey.P);
        snapshot.Focused = Raylib.IsWindowFocused();

        bool goOn = Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right)
            || Raylib.IsMouseButtonPressed(MouseButton.Middle);
        // Drain the frame's queue of pressed keys; F11 only changes the window.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            goOn |= key != (int)KeyboardKey.F11;
        }
        if (snapshot.PadConnected)
        {
            goOn |= Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown) || padB
                || Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight);
        }
        snapshot.GoOnPressed = goOn;

        // Raylib's desktop backend reports the mouse as touch point 0 as well: real touches start at 1.
        int touches = Math.Min(Raylib.GetTouchPointCount(), ControlsSnapshot.MaxTouches);
        snapshot.TouchCount = touches;
        for (int i = 1; i < touches; i++)
        {
            snapshot.Touches[i] = Raylib.GetTouchPosition(i);
        }
    }
}
