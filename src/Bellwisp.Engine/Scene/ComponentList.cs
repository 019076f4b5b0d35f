using System.Runtime.InteropServices;

namespace Bellwisp.Engine.Scene;

/// <summary>
/// An ordered list of live components that tolerates adds and removes during a pass: adds wait for the
/// next pass, removes blank their slot and the list is compacted when the pass ends.
/// </summary>
internal sealed class ComponentList<T> where T : class
{
    private readonly List<(Component? Owner, T Target)> _items = new();
    private readonly List<(Component? Owner, T Target)> _pending = new();
    private bool _inPass;
    private bool _hasHoles;

    public int Count => _items.Count + _pending.Count;

    public void Add(Component owner, T target)
    {
        if (_inPass)
        {
            _pending.Add((owner, target));
        }
        else
        {
            _items.Add((owner, target));
        }
    }

    public void Remove(Component owner)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (ReferenceEquals(_pending[i].Owner, owner))
            {
                _pending.RemoveAt(i);
                return;
            }
        }
        for (int i = 0; i < _items.Count; i++)
        {
            if (ReferenceEquals(_items[i].Owner, owner))
            {
                if (_inPass)
                {
                    _items[i] = (null, _items[i].Target);
                    _hasHoles = true;
                }
                else
                {
                    _items.RemoveAt(i);
                }
                return;
            }
        }
    }

    public void BeginPass()
    {
        _inPass = true;
    }

    /// <summary>The entries of the pass in order, read in place: a remove during the pass blanks its slot in the same
    /// storage, and adds wait in another list, so the span stays the pass's list until <see cref="EndPass"/>.</summary>
    public ReadOnlySpan<(Component? Owner, T Target)> PassItems => CollectionsMarshal.AsSpan(_items);

    public void EndPass()
    {
        _inPass = false;
        if (_hasHoles)
        {
            _items.RemoveAll(static x => x.Owner is null);
            _hasHoles = false;
        }
        if (_pending.Count > 0)
        {
            _items.AddRange(_pending);
            _pending.Clear();
        }
    }
}
