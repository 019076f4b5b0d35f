namespace Bellwisp.Scripting;

/// <summary>What a script's "touch" event does with the finger.</summary>
public enum ScriptTouch
{
    Down,
    Move,
    Up,
}
