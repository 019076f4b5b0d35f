using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Rendering;

/// <summary>
/// A ribbon behind a moving object: every frame it records the object's world position (when it has moved
/// at least <see cref="MinVertexDistance"/>), and each point lives <see cref="Lifetime"/> seconds of scaled
/// time. Along the ribbon, from the object (t = 0) to the oldest point (t = 1), width and colour blend from
/// the start values to the end values, so with the default end colour the tail fades out.
/// Points live in a fixed ring buffer: recording never allocates.
/// </summary>
public sealed class TrailRenderer : Component, IUpdatable
{
    public const int DefaultCapacity = 256;

    private Vector3[] _positions = new Vector3[DefaultCapacity];
    private double[] _times = new double[DefaultCapacity];
    private int _first;
    private int _count;
    private Vector3 _lastRecorded;
    private bool _hasRecorded;

    public bool Visible { get; set; } = true;

    /// <summary>Seconds a recorded point lives.</summary>
    public float Lifetime { get; set; } = 1f;

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Scales <see cref="StartWidth"/> and <see cref="EndWidth"/>; game code drives this one.</summary>
    public float WidthMultiplier { get; set; } = 1f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; }

    public Vector4 StartColor { get; set; } = Vector4.One;

    public Vector4 EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>False: records nothing new; the points already there still age out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Most points kept; when full the oldest point is dropped. Setting it clears the trail.</summary>
    public int Capacity
    {
        get => _positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 2);
            _positions = new Vector3[value];
            _times = new double[value];
            Clear();
        }
    }

    /// <summary>Recorded points, oldest first; the object's current position is not among them.</summary>
    public int PointCount => _count;

    public Vector3 GetPoint(int index) => _positions[Slot(index)];

    /// <summary>Seconds since point <paramref name="index"/> was recorded.</summary>
    public float GetPointAge(int index) => (float)(CurrentTime - _times[Slot(index)]);

    /// <summary>Drops every point (after a teleport, so no streak joins the old and new places).</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
        _hasRecorded = false;
    }

    /// <summary>Width at <paramref name="t"/> along the trail (0 at the object, 1 at the tail).</summary>
    public float WidthAt(float t) => WidthMultiplier * (StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f));

    public Vector4 ColorAt(float t) => Vector4.Lerp(StartColor, EndColor, Math.Clamp(t, 0f, 1f));

    void IUpdatable.Update()
    {
        double now = CurrentTime;
        Expire(now);
        if (!Emitting)
        {
            return;
        }
        var position = Transform.Position;
        // Compared with the last recorded point even once it has expired, so an object at rest leaves nothing.
        if (_hasRecorded && Vector3.DistanceSquared(_lastRecorded, position) < MinVertexDistance * MinVertexDistance)
        {
            return;
        }
        _lastRecorded = position;
        _hasRecorded = true;
        var positions = _positions;
        if (_count == positions.Length)
        {
            DropFirst();
        }
        // The ring's slots without a division: _first and _count are both below the length.
        int slot = _first + _count;
        if (slot >= positions.Length)
        {
            slot -= positions.Length;
        }
        positions[slot] = position;
        _times[slot] = now;
        _count++;
    }

    protected internal override void OnEnable() => Clear();

    private double CurrentTime => Engine.Time.FrameTime;

    private int Slot(int index) => (_first + index) % _positions.Length;

    private void Expire(double now)
    {
        while (_count > 0 && now - _times[_first] > Lifetime)
        {
            DropFirst();
        }
    }

    private void DropFirst()
    {
        _first = _first + 1 == _positions.Length ? 0 : _first + 1;
        _count--;
    }
}
