namespace Bellwisp.Engine.UI;

/// <summary>An ordered list of listeners. Listeners added or removed while it runs take effect next time.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes the first registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener))
        {
            _dirty = true;
        }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>Calls every listener in order; a listener that throws goes to <paramref name="onError"/>
    /// (or propagates without one) and the rest still run.</summary>
    public void Invoke(Action<Exception>? onError = null)
    {
        if (_dirty)
        {
            // Copy only on change, so repeated clicks allocate nothing.
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        var listeners = _snapshot;
        for (int i = 0; i < listeners.Length; i++)
        {
            if (onError is null)
            {
                listeners[i]();
                continue;
            }
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }
}
