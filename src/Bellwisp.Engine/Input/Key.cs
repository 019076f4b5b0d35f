namespace Bellwisp.Engine.Input;

/// <summary>The keys a screen may ask about (an editor's shortcuts); the finger, back and pause are not keys here.</summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete,
    Backspace,
    Enter,
    Left,
    Right,
    Up,
    Down,
    Plus,
    Minus,
}
