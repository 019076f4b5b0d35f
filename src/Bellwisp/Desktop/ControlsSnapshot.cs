using System.Numerics;
using Bellwisp.Engine.Input;

namespace Bellwisp.Desktop;

/// <summary>
/// One frame of what the player did with the mouse, the keyboard, a gamepad and a touch screen, as the window
/// reported it. <see cref="RaylibControls"/> fills it; <see cref="DesktopControls"/> turns it into the game's
/// finger, back button and pause, so tests can hand it frames of their own. Reused every frame.
/// </summary>
internal sealed class ControlsSnapshot
{
    public const int MaxTouches = 10;

    /// <summary>The mouse pointer in window pixels, top-down as the window reports it.</summary>
    public Vector2 Pointer { get; set; }

    public bool MouseLeft { get; set; }

    /// <summary>Space is held: the finger, aimed at the pointer.</summary>
    public bool Space { get; set; }

    /// <summary>A gamepad is connected (the first one).</summary>
    public bool PadConnected { get; set; }

    /// <summary>The pad's A (bottom face) button is held: the finger, like Space.</summary>
    public bool PadA { get; set; }

    /// <summary>Esc or the pad's B (right face) button went down this frame: back.</summary>
    public bool BackPressed { get; set; }

    /// <summary>F11 went down this frame.</summary>
    public bool FullScreenPressed { get; set; }

    /// <summary>P went down this frame.</summary>
    public bool PausePressed { get; set; }

    /// <summary>A mouse button, or a key or pad button other than F11, went down this frame: what goes on after a pause.</summary>
    public bool GoOnPressed { get; set; }

    public bool Focused { get; set; } = true;

    /// <summary>Wheel steps this frame, positive away from the user.</summary>
    public float Wheel { get; set; }

    /// <summary>The right or the middle mouse button is held (a drag that pans a view).</summary>
    public bool MouseSecondary { get; set; }

    /// <summary>The keys of <see cref="Key"/> that went down this frame, in order, with the modifiers held.</summary>
    public List<KeyPress> Keys { get; } = new();

    /// <summary>The characters typed this frame, in order (the window's character queue).</summary>
    public List<char> Typed { get; } = new();

    /// <summary>Set before reading: a text field of the game takes the keyboard, so P and Space are letters, not the pause and the finger.</summary>
    public bool Typing { get; set; }

    /// <summary>Set before reading: P and losing the focus pause what shows (not the level editor's own screen).</summary>
    public bool Pausable { get; set; } = true;

    /// <summary>Touch points beyond the mouse's own, top-down window pixels; only the first <see cref="TouchCount"/> are down.</summary>
    public Vector2[] Touches { get; } = new Vector2[MaxTouches];

    public int TouchCount { get; set; }

    /// <summary>True when any of the finger's sources is held.</summary>
    public bool FingerHeld => MouseLeft || Space || (PadConnected && PadA);
}
