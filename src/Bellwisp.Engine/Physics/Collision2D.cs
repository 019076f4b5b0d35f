using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Physics;

/// <summary>
/// What one side of a contact is told about it. The engine reuses one instance for every callback, so it is only
/// valid during the callback that receives it.
/// </summary>
public sealed class Collision2D
{
    private readonly List<Vector2> _points = new(2);

    internal Collision2D()
    {
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; private set; } = null!;

    /// <summary>The body the other collider is attached to, or null if it has none.</summary>
    public Rigidbody2D? Rigidbody { get; private set; }

    /// <summary>The receiving side's own collider.</summary>
    public Collider2D ThisCollider { get; private set; } = null!;

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other body's velocity minus this one's: at the moment of contact for an enter (before the
    /// solver pushes them apart), after the step for a stay or an exit.</summary>
    public Vector2 RelativeVelocity { get; private set; }

    /// <summary>Contact normal in world space, pointing from the other collider towards this one.
    /// Zero for an exit.</summary>
    public Vector2 Normal { get; private set; }

    /// <summary>World contact points (up to two; none for an exit).</summary>
    public IReadOnlyList<Vector2> ContactPoints => _points;

    public int ContactCount => _points.Count;

    public Vector2 GetContact(int index) => _points[index];

    internal void Set(in ContactEvent e, bool sideA)
    {
        ThisCollider = sideA ? e.A : e.B;
        Collider = sideA ? e.B : e.A;
        Rigidbody = Collider.AttachedRigidbody;
        RelativeVelocity = sideA ? e.VelocityB - e.VelocityA : e.VelocityA - e.VelocityB;
        Normal = sideA ? -e.Normal : e.Normal;
        _points.Clear();
        if (e.PointCount > 0)
        {
            _points.Add(e.Point0);
        }
        if (e.PointCount > 1)
        {
            _points.Add(e.Point1);
        }
    }
}
