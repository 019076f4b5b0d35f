namespace Bellwisp.Engine.Input;

/// <summary>
/// Typed text as the game sees it: the host reports the characters the keyboard produces (after the layout
/// and shift), and the frame loop makes the ones reported since the last frame this frame's text. Keys that
/// edit rather than type (Backspace, Enter) stay <see cref="KeyInput"/> presses.
/// </summary>
public sealed class TextInput
{
    private readonly List<char> _reported = new();
    private readonly List<char> _typed = new();
    private readonly object _gate = new();
    // Set with a report, under the gate: a frame with nothing reported takes no lock.
    private volatile bool _pending;

    /// <summary>Characters typed this frame.</summary>
    public int Count => _typed.Count;

    public char this[int index] => _typed[index];

    /// <summary>
    /// Set by a screen while a text field takes the keyboard: the host then passes P and Space on as text
    /// instead of pausing the game or pressing the finger.
    /// </summary>
    public bool Wanted { get; set; }

    /// <summary>Host side: one character was typed.</summary>
    public void Report(char typed)
    {
        lock (_gate)
        {
            _reported.Add(typed);
            _pending = true;
        }
    }

    /// <summary>Host side: <paramref name="typed"/> was typed, in order.</summary>
    public void Report(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        lock (_gate)
        {
            foreach (char c in typed)
            {
                _reported.Add(c);
            }
            _pending = true;
        }
    }

    internal void BeginFrame()
    {
        _typed.Clear();
        if (!_pending)
        {
            return;
        }
        lock (_gate)
        {
            _typed.AddRange(_reported);
            _reported.Clear();
            _pending = false;
        }
    }
}
