namespace Bellwisp.Engine.Input;

/// <summary>The modifier keys held with a key press.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Ctrl = 1,
    Shift = 2,
}
