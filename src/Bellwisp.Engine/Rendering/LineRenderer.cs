using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Rendering;

/// <summary>
/// A polyline of constant width, drawn as a ribbon that faces the camera. Points are in world space, or
/// in the object's local space when <see cref="UseWorldSpace"/> is false (then they move with the object).
/// </summary>
public sealed class LineRenderer : Component
{
    private readonly List<Vector3> _points = new();

    public bool Visible { get; set; } = true;

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Width in world units.</summary>
    public float Width { get; set; } = 0.1f;

    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>When set, its colour is drawn instead of <see cref="Color"/>.</summary>
    public Material? Material { get; set; }

    public Vector4 EffectiveColor => Material?.Color ?? Color;

    /// <summary>Number of points; growing it adds points at the origin, shrinking it drops the last ones.</summary>
    public int PositionCount
    {
        get => _points.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _points.Count)
            {
                _points.RemoveRange(value, _points.Count - value);
            }
            while (_points.Count < value)
            {
                _points.Add(Vector3.Zero);
            }
        }
    }

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPosition(int index, Vector3 position) => _points[index] = position;

    /// <summary>Replaces every point (and the count) with <paramref name="positions"/>.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _points.Clear();
        for (int i = 0; i < positions.Length; i++)
        {
            _points.Add(positions[i]);
        }
    }

    /// <summary>Point <paramref name="index"/> in world space, whichever space the points are kept in.</summary>
    public Vector3 GetWorldPosition(int index) =>
        UseWorldSpace ? _points[index] : Transform.TransformPoint(_points[index]);
}
