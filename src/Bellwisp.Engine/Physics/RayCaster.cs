using System.Numerics;
using Bellwisp.Engine.Core;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bellwisp.Engine.Physics;

/// <summary>Collects every hit of one Aether ray cast, which come in no particular order, and sorts them nearest
/// first. The callback and the scratch array are reused, so a cast allocates nothing once the scratch is big enough.</summary>
internal sealed class RayCaster
{
    private readonly World _world;
    private readonly RayCastReportFixtureDelegate _report;
    private RaycastHit2D[] _scratch = new RaycastHit2D[32];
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
        InsertionSort.Sort(_scratch.AsSpan(0, _count), static hit => hit.Fraction);
        int written = 0;
        for (int i = 0; i < _count && written < results.Length; i++)
        {
            if (!SeenBefore(i))
            {
                results[written++] = _scratch[i];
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
        _scratch[_count++] = new RaycastHit2D(
            collider,
            collider.AttachedRigidbody,
            point.ToNumerics(),
            normal.ToNumerics(),
            fraction * _length,
            fraction);
        return 1f; // keep the whole ray: we want every hit
    }

    /// <summary>A collider made of several pieces reports once, at its nearest piece.</summary>
    private bool SeenBefore(int index)
    {
        var collider = _scratch[index].Collider;
        for (int i = 0; i < index; i++)
        {
            if (ReferenceEquals(_scratch[i].Collider, collider))
            {
                return true;
            }
        }
        return false;
    }
}
