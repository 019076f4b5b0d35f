using System.Text;
using Bellwisp.Engine.Input;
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
        snapshot.Focused = Raylib.IsWindowFocused();
        snapshot.Wheel = Raylib.GetMouseWheelMove();
        snapshot.MouseSecondary = Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle);
        snapshot.Keys.Clear();
        var modifiers = (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) ? KeyModifiers.Ctrl : KeyModifiers.None)
            | (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? KeyModifiers.Shift : KeyModifiers.None);

        bool back = padB;
        bool fullScreen = false;
        bool pause = false;
        bool goOn = Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right)
            || Raylib.IsMouseButtonPressed(MouseButton.Middle);
        // The frame's queue of pressed keys, not the key states: a tap quicker than a frame is down and up again
        // before the frame looks, and only the queue still has it.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape:
                    back = true;
                    goOn = true;
                    break;
                case KeyboardKey.F11:
                    // Only changes the window.
                    fullScreen = true;
                    break;
                case KeyboardKey.P when !snapshot.Typing:
                    pause = true;
                    goOn = true;
                    break;
                case KeyboardKey.Space when !snapshot.Typing:
                    // Held for this frame at least, however short the tap.
                    snapshot.Space = true;
                    goOn = true;
                    break;
                default:
                    goOn = true;
                    break;
            }
            if (KeyOf((KeyboardKey)key) is { } pressed)
            {
                snapshot.Keys.Add(new KeyPress(pressed, modifiers));
            }
        }
        snapshot.Typed.Clear();
        Span<char> units = stackalloc char[2];
        for (int code = Raylib.GetCharPressed(); code != 0; code = Raylib.GetCharPressed())
        {
            if (Rune.TryCreate(code, out var rune))
            {
                int count = rune.EncodeToUtf16(units);
                for (int i = 0; i < count; i++)
                {
                    snapshot.Typed.Add(units[i]);
                }
            }
        }
        if (snapshot.Typing)
        {
            // Space types a space; the finger is the mouse while a field takes the keyboard.
            snapshot.Space = false;
        }
        snapshot.BackPressed = back;
        snapshot.FullScreenPressed = fullScreen;
        snapshot.PausePressed = pause;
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

    /// <summary>The engine's key for a window key, if it is one the game asks about.</summary>
    private static Key? KeyOf(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (key - KeyboardKey.A),
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Equal or KeyboardKey.KpAdd => Key.Plus,
        KeyboardKey.Minus or KeyboardKey.KpSubtract => Key.Minus,
        _ => null,
    };
}
