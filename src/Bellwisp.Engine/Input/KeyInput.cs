namespace Bellwisp.Engine.Input;

/// <summary>
/// Key presses as the game sees them: the host reports each press as it happens, and the frame loop makes
/// the presses reported since the last frame this frame's presses. A press shows for exactly one frame.
/// </summary>
public sealed class KeyInput
{
    private readonly List<KeyPress> _reported = new();
    private readonly List<KeyPress> _presses = new();
    private readonly object _gate = new();
    // Set with a report, under the gate: a frame with nothing reported takes no lock.
    private volatile bool _pending;

    public int PressCount => _presses.Count;

    public KeyPress GetPress(int index) => _presses[index];

    /// <summary>Whether <paramref name="key"/> went down this frame with exactly <paramref name="modifiers"/> held.</summary>
    public bool WentDown(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        for (int i = 0; i < _presses.Count; i++)
        {
            if (_presses[i].Key == key && _presses[i].Modifiers == modifiers)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Host side: a key went down.</summary>
    public void Report(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        lock (_gate)
        {
            _reported.Add(new KeyPress(key, modifiers));
            _pending = true;
        }
    }

    internal void BeginFrame()
    {
        _presses.Clear();
        if (!_pending)
        {
            return;
        }
        lock (_gate)
        {
            _presses.AddRange(_reported);
            _reported.Clear();
            _pending = false;
        }
    }
}
