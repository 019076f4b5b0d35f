using System.Runtime.InteropServices;

namespace Bellwisp.Engine.Scene;

/// <summary>
/// An ordered list of live components that tolerates adds and removes during a pass: adds wait for the
/// next pass, removes blank their slot and the list is compacted when the pass ends. An entry can rest: its
/// target is blanked in place (the owner stays), the pass skips it without reading the owner, and waking it puts
/// the target back in the same place, so the order of the pass stays that of the joins.
/// </summary>
internal sealed class ComponentList<T> where T : class
{
    private readonly List<(Component? Owner, T? Target)> _items = new();
    private readonly List<(Component? Owner, T? Target)> _pending = new();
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

    /// <summary>Sets the target of <paramref name="owner"/>'s entry: null rests it, its own target wakes it.
    /// During a pass an entry still ahead is called in this pass once woken.</summary>
    public void SetTarget(Component owner, T? target)
    {
        if (SetTarget(_pending, owner, target))
        {
            return;
        }
        SetTarget(_items, owner, target);
    }

    private static bool SetTarget(List<(Component? Owner, T? Target)> list, Component owner, T? target)
    {
        var entries = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < entries.Length; i++)
        {
            if (ReferenceEquals(entries[i].Owner, owner))
            {
                entries[i].Target = target;
                return true;
            }
        }
        return false;
    }

    public void BeginPass()
    {
        _inPass = true;
    }

    /// <summary>The entries of the pass in order, read in place: a remove during the pass blanks its slot in the same
    /// storage, and adds wait in another list, so the span stays the pass's list until <see cref="EndPass"/>.</summary>
    public ReadOnlySpan<(Component? Owner, T? Target)> PassItems => CollectionsMarshal.AsSpan(_items);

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
