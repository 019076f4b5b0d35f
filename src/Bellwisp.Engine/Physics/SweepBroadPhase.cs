using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bellwisp.Engine.Physics;

/// <summary>
/// Aether's broad phase with the new pairs of a step found by a sweep along y instead of a query of its dynamic
/// tree per moved proxy when many proxies moved: with a hundred balls falling through the machine those queries
/// were a fifth of the whole step. With few moved it queries the tree as Aether's does.
/// <para>
/// The tree is still Aether's, so its fat boxes and its proxy ids are as before. Beside it this keeps a copy of every
/// fat box and the live proxies in order of their lowest y. The pairs are the same set Aether's tree query gives
/// (every proxy whose fat box overlaps a moved proxy's, by the same overlap test), reported once each in ascending
/// order of the larger proxy id and then the smaller, as Aether's broad phase reports them: so contacts are made in
/// the same order. A box holding a NaN (a body gone wrong) meets no other box; with one among them Aether's tree
/// would give pairs that depend on its shape.
/// </para>
/// <para>
/// While it sweeps, a proxy that leaves its fat box gets its new fat box here at once (by the tree's own rule) and
/// its place in the tree only when the tree is next asked: a ball that leaves its box every few steps is put back
/// into the tree once, not every time. The tree's shape then differs from the one Aether's would have, which shows
/// in nothing but the order its queries and ray casts visit the proxies in (the pairs are sorted, the world's ray
/// casts sorted by distance and piece); its proxy ids do not depend on it (a reinsertion takes back at once the node
/// it frees, and a new proxy's id comes off the free list where a removed proxy's id went onto it, the inner nodes'
/// ids in between).
/// </para>
/// </summary>
internal sealed class SweepBroadPhase : IBroadPhase
{
    private const int NullProxy = -1;
    // The sweep pays for its sort once at least one live proxy in this many has moved (a hundred balls falling
    // through the machine); below that (a level's ball among its static pieces) the tree's queries cost less.
    private const int SweepShare = 16;

    private readonly DynamicTree<FixtureProxy> _tree = new();
    private readonly BroadPhaseQueryCallback _treeQuery;
    private AABB[] _boxes = new AABB[16];
    // Each box's place in the order: its lowest y, or +infinity for a box that holds a NaN (it goes last).
    private float[] _keys = new float[16];
    private int[] _moveBuffer = new int[16];
    private int _moveCount;
    // Live proxy ids by ascending lowest y, and the highest top among each prefix of that order.
    private int[] _order = new int[16];
    private float[] _reach = new float[16];
    // The boxes and their keys in that order, copied at each sort, so that a sweep reads them one after another.
    private AABB[] _sortedBoxes = new AABB[16];
    private float[] _sortedKeys = new float[16];
    private int _orderCount;
    private bool _orderStale;
    // A pair as one key: the larger proxy id in the high half, the smaller in the low (ids are never negative).
    private long[] _pairs = new long[16];
    private int _pairCount;
    private int _queryProxyId;
    // Proxies whose fat box changed while sweeping and whose tree leaf still has the old one, in order, with the box
    // and displacement of their last move (the tree works their fat box out again from those).
    private int[] _pending = new int[16];
    private int _pendingCount;
    private bool[] _isPending = new bool[16];
    private AABB[] _pendingBox = new AABB[16];
    private AVector2[] _pendingShift = new AVector2[16];
    // Whether the last step swept: then moves wait for the tree.
    private bool _deferring;
    // Live boxes that hold a NaN.
    private int _nanBoxes;

    public SweepBroadPhase()
    {
        _treeQuery = AddTreePair;
    }

    public int ProxyCount => _orderCount;

    public int AddProxy(ref AABB aabb)
    {
        int id = _tree.AddProxy(ref aabb);
        if (id >= _boxes.Length)
        {
            int size = Math.Max(id + 1, _boxes.Length * 2);
            Array.Resize(ref _boxes, size);
            Array.Resize(ref _keys, size);
            Array.Resize(ref _isPending, size);
            Array.Resize(ref _pendingBox, size);
            Array.Resize(ref _pendingShift, size);
        }
        SetBox(id, _tree.GetFatAABB(id));
        if (_orderCount == _order.Length)
        {
            Array.Resize(ref _order, _order.Length * 2);
            Array.Resize(ref _reach, _reach.Length * 2);
            Array.Resize(ref _sortedBoxes, _order.Length);
            Array.Resize(ref _sortedKeys, _order.Length);
        }
        _order[_orderCount++] = id;
        _orderStale = true;
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        for (int i = 0; i < _moveCount; i++)
        {
            if (_moveBuffer[i] == proxyId)
            {
                _moveBuffer[i] = NullProxy;
            }
        }
        if (_isPending[proxyId])
        {
            _isPending[proxyId] = false;
            int slot = Array.IndexOf(_pending, proxyId, 0, _pendingCount);
            Array.Copy(_pending, slot + 1, _pending, slot, _pendingCount - slot - 1);
            _pendingCount--;
        }
        SetBox(proxyId, default);
        int at = Array.IndexOf(_order, proxyId, 0, _orderCount);
        Array.Copy(_order, at + 1, _order, at, _orderCount - at - 1);
        _orderCount--;
        _orderStale = true;
        _tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        if (!_deferring)
        {
            if (_tree.MoveProxy(proxyId, ref aabb, displacement))
            {
                SetBox(proxyId, _tree.GetFatAABB(proxyId));
                BufferMove(proxyId);
            }
            return;
        }
        if (_boxes[proxyId].Contains(ref aabb))
        {
            return;
        }
        SetBox(proxyId, FatBox(aabb, displacement));
        _pendingBox[proxyId] = aabb;
        _pendingShift[proxyId] = displacement;
        if (!_isPending[proxyId])
        {
            _isPending[proxyId] = true;
            if (_pendingCount == _pending.Length)
            {
                Array.Resize(ref _pending, _pending.Length * 2);
            }
            _pending[_pendingCount++] = proxyId;
        }
        BufferMove(proxyId);
    }

    /// <summary>The fat box the tree gives a proxy it reinserts (Aether's <c>DynamicTree.MoveProxy</c>): the box
    /// grown by 0.1 each way and stretched by twice the displacement in its direction.</summary>
    internal static AABB FatBox(AABB aabb, AVector2 displacement)
    {
        var margin = new AVector2(0.1f, 0.1f);
        aabb.LowerBound -= margin;
        aabb.UpperBound += margin;
        var stretch = 2f * displacement;
        if (stretch.X < 0f)
        {
            aabb.LowerBound.X += stretch.X;
        }
        else
        {
            aabb.UpperBound.X += stretch.X;
        }
        if (stretch.Y < 0f)
        {
            aabb.LowerBound.Y += stretch.Y;
        }
        else
        {
            aabb.UpperBound.Y += stretch.Y;
        }
        return aabb;
    }

    /// <summary>Puts every waiting proxy into the tree with its fat box. A leaf whose old box holds its last box would
    /// be left where it is by the tree, so it is first moved to a box of NaNs, which holds nothing.</summary>
    private void CatchUpTree()
    {
        for (int i = 0; i < _pendingCount; i++)
        {
            int id = _pending[i];
            _isPending[id] = false;
            if (_tree.GetFatAABB(id).Contains(ref _pendingBox[id]))
            {
                var nowhere = new AABB(new AVector2(float.NaN, float.NaN), new AVector2(float.NaN, float.NaN));
                _tree.MoveProxy(id, ref nowhere, default);
            }
            _tree.MoveProxy(id, ref _pendingBox[id], _pendingShift[id]);
        }
        _pendingCount = 0;
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetUserData(proxyId, proxy);

    public FixtureProxy GetProxy(int proxyId) => _tree.GetUserData(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => aabb = _boxes[proxyId];

    public bool TestOverlap(int proxyIdA, int proxyIdB) => AABB.TestOverlap(ref _boxes[proxyIdA], ref _boxes[proxyIdB]);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb)
    {
        CatchUpTree();
        _tree.Query(callback, ref aabb);
    }

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input)
    {
        CatchUpTree();
        _tree.RayCast(callback, ref input);
    }

    public void ShiftOrigin(AVector2 newOrigin)
    {
        CatchUpTree();
        _tree.ShiftOrigin(newOrigin);
        for (int i = 0; i < _orderCount; i++)
        {
            SetBox(_order[i], _tree.GetFatAABB(_order[i]));
        }
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        if (_moveCount == 0)
        {
            return; // no new pairs (the world asks after every placed body and new fixture), and the tree may wait on
        }
        _pairCount = 0;
        // Few moved: the tree's queries, once the few boxes that waited are in it (each put back once); with many
        // waiting the sweep costs less than putting them back. A box with a NaN meets no other, which the tree
        // cannot tell (its inner boxes take the NaN or drop it by the order they are combined in): the sweep then.
        bool few = _moveCount * SweepShare < _orderCount && _nanBoxes == 0;
        if (few && _pendingCount * SweepShare < _orderCount)
        {
            CatchUpTree();
        }
        bool ordered = !few || _pendingCount > 0;
        if (ordered && _orderStale)
        {
            Reorder();
        }
        _deferring = ordered;
        for (int i = 0; i < _moveCount; i++)
        {
            int id = _moveBuffer[i];
            if (id == NullProxy)
            {
                continue;
            }
            if (ordered)
            {
                Sweep(id);
            }
            else
            {
                _queryProxyId = id;
                var aabb = _tree.GetFatAABB(id);
                _tree.Query(_treeQuery, ref aabb);
            }
        }
        _moveCount = 0;
        var pairs = _pairs.AsSpan(0, _pairCount);
        pairs.Sort();
        for (int i = 0; i < pairs.Length; i++)
        {
            long key = pairs[i];
            if (i > 0 && key == pairs[i - 1])
            {
                continue;
            }
            callback((int)(key & uint.MaxValue), (int)(key >> 32));
        }
    }

    /// <summary>Every live proxy whose fat box overlaps that of <paramref name="id"/>: the candidates are those that
    /// start no higher than its top, down the order until no earlier box reaches up to its bottom.</summary>
    private void Sweep(int id)
    {
        ref var box = ref _boxes[id];
        bool anyNaN = _nanBoxes > 0;
        if (anyNaN && HasNaN(box))
        {
            return;
        }
        float top = box.UpperBound.Y;
        float bottom = box.LowerBound.Y;
        var keys = _sortedKeys;
        int lo = 0;
        int hi = _orderCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid] > top)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        var boxes = _sortedBoxes;
        var reach = _reach;
        for (int i = lo - 1; i >= 0 && !(reach[i] < bottom); i--)
        {
            ref var near = ref boxes[i];
            // Aether's AABB.TestOverlap, written out here.
            if (near.LowerBound.X > box.UpperBound.X || near.LowerBound.Y > box.UpperBound.Y
                || box.LowerBound.X > near.UpperBound.X || box.LowerBound.Y > near.UpperBound.Y)
            {
                continue;
            }
            int other = _order[i];
            if (other != id && !(anyNaN && HasNaN(near)))
            {
                AddPair(id, other);
            }
        }
    }

    /// <summary>Sorts the order again by lowest y (an insertion sort: between steps few boxes change places), boxes
    /// with a NaN last, and works out the prefix tops of the others.</summary>
    private void Reorder()
    {
        var order = _order.AsSpan(0, _orderCount);
        var sorted = _sortedKeys.AsSpan(0, _orderCount);
        var boxes = _boxes;
        var keys = _keys;
        for (int i = 0; i < order.Length; i++)
        {
            sorted[i] = keys[order[i]];
        }
        for (int i = 1; i < order.Length; i++)
        {
            int id = order[i];
            float y = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j] > y)
            {
                order[j + 1] = order[j];
                sorted[j + 1] = sorted[j];
                j--;
            }
            order[j + 1] = id;
            sorted[j + 1] = y;
        }
        float reach = float.NegativeInfinity;
        bool anyNaN = _nanBoxes > 0;
        for (int i = 0; i < order.Length; i++)
        {
            ref var box = ref boxes[order[i]];
            if (!anyNaN || !HasNaN(box))
            {
                reach = MathF.Max(reach, box.UpperBound.Y);
            }
            _reach[i] = reach;
            _sortedBoxes[i] = box;
        }
        _orderStale = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool HasNaN(in AABB box) =>
        float.IsNaN(box.LowerBound.X) || float.IsNaN(box.LowerBound.Y) || float.IsNaN(box.UpperBound.X) || float.IsNaN(box.UpperBound.Y);

    /// <summary>Sets a proxy's fat box and its key; the order is then stale.</summary>
    private void SetBox(int id, in AABB box)
    {
        bool nan = HasNaN(box);
        _nanBoxes += (nan ? 1 : 0) - (HasNaN(_boxes[id]) ? 1 : 0);
        _boxes[id] = box;
        _keys[id] = nan ? float.PositiveInfinity : box.LowerBound.Y;
        _orderStale = true;
    }

    private bool AddTreePair(int proxyId)
    {
        if (proxyId != _queryProxyId)
        {
            AddPair(_queryProxyId, proxyId);
        }
        return true;
    }

    private void AddPair(int a, int b)
    {
        if (_pairCount == _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
        }
        _pairs[_pairCount++] = ((long)Math.Max(a, b) << 32) | (uint)Math.Min(a, b);
    }

    private void BufferMove(int proxyId)
    {
        if (_moveCount == _moveBuffer.Length)
        {
            Array.Resize(ref _moveBuffer, _moveBuffer.Length * 2);
        }
        _moveBuffer[_moveCount++] = proxyId;
    }
}
