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
/// The tree is still Aether's, fed the same calls in the same order, so its fat boxes, its proxy ids and the
/// world's own queries and ray casts are as before. Beside it this keeps a copy of every fat box and the live
/// proxies in order of their lowest y. The pairs are the same set Aether's tree query gives (every proxy whose fat
/// box overlaps a moved proxy's, by the same overlap test), reported once each in ascending order of the larger
/// proxy id and then the smaller, as Aether's broad phase reports them: so contacts are made in the same order.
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
    private int[] _moveBuffer = new int[16];
    private int _moveCount;
    // Live proxy ids by ascending lowest y, and the highest top among each prefix of that order.
    private int[] _order = new int[16];
    private float[] _reach = new float[16];
    private int _orderCount;
    private bool _orderStale;
    // A pair as one key: the larger proxy id in the high half, the smaller in the low (ids are never negative).
    private long[] _pairs = new long[16];
    private int _pairCount;
    private int _queryProxyId;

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
            Array.Resize(ref _boxes, Math.Max(id + 1, _boxes.Length * 2));
        }
        _tree.GetFatAABB(id, out _boxes[id]);
        if (_orderCount == _order.Length)
        {
            Array.Resize(ref _order, _order.Length * 2);
            Array.Resize(ref _reach, _reach.Length * 2);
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
        int at = Array.IndexOf(_order, proxyId, 0, _orderCount);
        Array.Copy(_order, at + 1, _order, at, _orderCount - at - 1);
        _orderCount--;
        _orderStale = true;
        _tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        if (_tree.MoveProxy(proxyId, ref aabb, displacement))
        {
            _tree.GetFatAABB(proxyId, out _boxes[proxyId]);
            _orderStale = true;
            BufferMove(proxyId);
        }
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetUserData(proxyId, proxy);

    public FixtureProxy GetProxy(int proxyId) => _tree.GetUserData(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVector2 newOrigin)
    {
        _tree.ShiftOrigin(newOrigin);
        for (int i = 0; i < _orderCount; i++)
        {
            _tree.GetFatAABB(_order[i], out _boxes[_order[i]]);
        }
        _orderStale = true;
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;
        bool ordered = _moveCount * SweepShare >= _orderCount && (!_orderStale || Reorder());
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
                // Few moved, or a box with a NaN, which has no place in the order: the tree finds the overlaps.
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
        float top = box.UpperBound.Y;
        float bottom = box.LowerBound.Y;
        int lo = 0;
        int hi = _orderCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_boxes[_order[mid]].LowerBound.Y > top)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        for (int i = lo - 1; i >= 0 && !(_reach[i] < bottom); i--)
        {
            int other = _order[i];
            if (other != id && AABB.TestOverlap(ref _boxes[other], ref box))
            {
                AddPair(id, other);
            }
        }
    }

    /// <summary>Sorts the order again by lowest y (an insertion sort: between steps few boxes change places) and
    /// works out the prefix tops. False if a box holds a NaN.</summary>
    private bool Reorder()
    {
        var order = _order.AsSpan(0, _orderCount);
        var boxes = _boxes;
        for (int i = 1; i < order.Length; i++)
        {
            int id = order[i];
            float y = boxes[id].LowerBound.Y;
            int j = i - 1;
            while (j >= 0 && boxes[order[j]].LowerBound.Y > y)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = id;
        }
        float reach = float.NegativeInfinity;
        for (int i = 0; i < order.Length; i++)
        {
            ref var box = ref boxes[order[i]];
            if (float.IsNaN(box.LowerBound.Y) || float.IsNaN(box.UpperBound.Y))
            {
                return false;
            }
            reach = MathF.Max(reach, box.UpperBound.Y);
            _reach[i] = reach;
        }
        _orderStale = false;
        return true;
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
