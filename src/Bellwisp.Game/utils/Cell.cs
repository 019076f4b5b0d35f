namespace Bellwisp.Game.Utils;

/// <summary>
/// An observable value: every write of <see cref="Value"/> notifies the listeners, also when the new value
/// equals the old one (a restarted level writes the same state again and its screens reset on it).
/// </summary>
/// <remarks>
/// The listener list is an immutable array swapped whole on subscribe and unsubscribe, so a write in
/// progress keeps calling the list it started with: a listener added meanwhile waits for the next write,
/// and a listener removed meanwhile is still called this once.
/// </remarks>
public class Cell<T>
{
    private T _value;
    private Action<T>[] _listeners = [];

    public Cell()
        : this(default!)
    {
    }

    public Cell(T value)
    {
        _value = value;
    }

    /// <summary>The listeners, called in subscription order with the new value on every write.</summary>
    public event Action<T> OnUpdate
    {
        add
        {
            if (value is not null)
            {
                Swap(list => [.. list, value]);
            }
        }
        remove
        {
            if (value is not null)
            {
                Swap(list => WithoutLast(list, value));
            }
        }
    }

    public T Value
    {
        get => _value;
        set
        {
            var listeners = Volatile.Read(ref _listeners);
            _value = value;
            foreach (var listener in listeners)
            {
                listener(value);
            }
        }
    }

    /// <summary>Subscribes <paramref name="listener"/> without calling it now.</summary>
    public void Listen(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        OnUpdate += listener;
    }

    /// <summary>Subscribes <paramref name="listener"/>, then calls it at once with the current value.</summary>
    public void Bind(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        OnUpdate += listener;
        listener(_value);
    }

    private void Swap(Func<Action<T>[], Action<T>[]> change)
    {
        while (true)
        {
            var current = Volatile.Read(ref _listeners);
            var next = change(current);
            if (ReferenceEquals(next, current)
                || ReferenceEquals(Interlocked.CompareExchange(ref _listeners, next, current), current))
            {
                return;
            }
        }
    }

    // Removes the last equal delegate (same method and target), as unsubscribing from a C# event does.
    private static Action<T>[] WithoutLast(Action<T>[] list, Action<T> listener)
    {
        int index = Array.LastIndexOf(list, listener);
        if (index < 0)
        {
            return list;
        }
        var next = new Action<T>[list.Length - 1];
        Array.Copy(list, 0, next, 0, index);
        Array.Copy(list, index + 1, next, index, list.Length - index - 1);
        return next;
    }
}
