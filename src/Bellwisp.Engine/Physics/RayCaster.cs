using System.Numerics;
using Bellwisp.Engine.Core;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bellwisp.Engine.Physics;

/// <summary>Collects every hit of one Aether ray cast, which come in the order of the broad phase's tree, and sorts
/// them nearest first, hits at the same distance by their pieces' proxy ids: so the order depends on what the ray
/// meets and not on the tree's shape. The callback and the scratch array are reused, so a cast allocates nothing
/// once the scratch is big enough.</summary>
internal sealed class RayCaster
{
    private readonly World _world;
    private readonly RayCastReportFixtureDelegate _report;
    private Hit[] _scratch = new Hit[32];
    private int _count;
    private int _layerMask;
    private bool _hitTriggers;
    private float _length;

    public RayCaster(World world)
    {
        _world = world;
        _report = Report;
    }

    public int Cast(Vector2 origin, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask, bool hitTriggers)
    {
        float lengthSq = direction.LengthSquared();
        if (results.Length == 0 || lengthSq < 1e-12f || !(distance > 0f))
        {
            return 0;
        }
        var unit = direction / MathF.Sqrt(lengthSq);
        _length = MathF.Min(distance, PhysicsWorld.MaxRayDistance);
        _layerMask = layerMask;
        _hitTriggers = hitTriggers;
        _count = 0;
        var end = origin + unit * _length;
        _world.RayCast(_report, origin.ToAether(), end.ToAether());

        // Casts meet few colliders: an insertion sort, with no comparer.
        InsertionSort.Sort(_scratch.AsSpan(0, _count), static hit => hit);
        int written = 0;
        for (int i = 0; i < _count && written < results.Length; i++)
        {
            if (!SeenBefore(i))
            {
                results[written++] = _scratch[i].Result;
            }
        }
        // Do not keep colliders alive through the scratch.
        Array.Clear(_scratch, 0, _count);
        _count = 0;
        return written;
    }

    private float Report(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D collider
            || (collider.IsTrigger && !_hitTriggers)
            || (_layerMask & (1 << collider.GameObject.Layer)) == 0)
        {
            return -1f; // skip it and go on
        }
        if (_count == _scratch.Length)
        {
            Array.Resize(ref _scratch, _scratch.Length * 2);
        }
        _scratch[_count++] = new Hit(
            new RaycastHit2D(
                collider,
                collider.AttachedRigidbody,
                point.ToNumerics(),
                normal.ToNumerics(),
                fraction * _length,
                fraction),
            fixture.Proxies[0].ProxyId);
        return 1f; // keep the whole ray: we want every hit
    }

    /// <summary>A collider made of several pieces reports once, at its nearest piece.</summary>
    private bool SeenBefore(int index)
    {
        var collider = _scratch[index].Result.Collider;
        for (int i = 0; i < index; i++)
        {
            if (ReferenceEquals(_scratch[i].Result.Collider, collider))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A hit and the proxy id of the piece it met, ordered by distance and then by that id (compared
    /// directly: a value tuple's comparers would be made on the first tie).</summary>
    private readonly record struct Hit(RaycastHit2D Result, int Proxy) : IComparable<Hit>
    {
        public int CompareTo(Hit other)
        {
            int byFraction = Result.Fraction.CompareTo(other.Result.Fraction);
            return byFraction != 0 ? byFraction : Proxy.CompareTo(other.Proxy);
        }
    }
}
