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
    // The entries of _items that have a target, in order, each with its index there: most of a level frame's entries
    // rest (looks of hidden canvases, idle counters), and a pass over these alone does not read them. Gathered again
    // after anything was added, removed, rested or woken.
    private (Component Owner, T Target, int Index)[] _awake = [];
    private int _awakeCount;
    private bool _awakeGathered;
    private int _quietPasses;
    private bool _inPass;
    private bool _hasHoles;

    // Passes that walk the whole list after a change before the awake entries are gathered: gathering reads every
    // entry, and in the menu, with its gems and bursts, the list changes again within a few frames.
    internal const int QuietPassesBeforeGathering = 8;

    public int Count => _items.Count + _pending.Count;

    /// <summary>Set by every add, remove, rest and wake, and cleared as <see cref="BeginAwakePass"/> takes it in: a
    /// pass over the awake entries that finds it set after a call goes on over <see cref="PassItems"/>.</summary>
    public bool Changed { get; private set; } = true;

    public void Add(Component owner, T target)
    {
        Changed = true;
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
                Changed = true;
                _pending.RemoveAt(i);
                return;
            }
        }
        for (int i = 0; i < _items.Count; i++)
        {
            if (ReferenceEquals(_items[i].Owner, owner))
            {
                Changed = true;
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
        if (SetTarget(_pending, owner, target) || SetTarget(_items, owner, target))
        {
            Changed = true;
        }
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

    /// <summary>Begins a pass. True with the entries that have a target, in order, with their index in
    /// <see cref="PassItems"/>: they stand for the pass's entries while <see cref="Changed"/> stays clear. False
    /// when the list changed in the last few passes: this pass walks <see cref="PassItems"/>.</summary>
    public bool BeginAwakePass(out ReadOnlySpan<(Component Owner, T Target, int Index)> awake)
    {
        _inPass = true;
        if (Changed)
        {
            Changed = false;
            _awakeGathered = false;
            _quietPasses = 0;
        }
        if (!_awakeGathered)
        {
            if (++_quietPasses <= QuietPassesBeforeGathering)
            {
                awake = default;
                return false;
            }
            GatherAwake();
        }
        awake = new ReadOnlySpan<(Component, T, int)>(_awake, 0, _awakeCount);
        return true;
    }

    private void GatherAwake()
    {
        var items = CollectionsMarshal.AsSpan(_items);
        if (_awake.Length < items.Length)
        {
            _awake = new (Component, T, int)[Math.Max(items.Length, 2 * _awake.Length)];
        }
        int n = 0;
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is ({ } owner, { } target))
            {
                _awake[n++] = (owner, target, i);
            }
        }
        Array.Clear(_awake, n, _awakeCount > n ? _awakeCount - n : 0);
        _awakeCount = n;
        _awakeGathered = true;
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
