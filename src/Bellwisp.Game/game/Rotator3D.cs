using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Gameplay;

/// <summary>A spinning decoration: turns its local Euler angles at a steady rate, without physics.</summary>
/// <remarks>
/// The angles are a function of the time spun: the angles it started from plus the rate times that time. So the
/// turn is written only while the main camera may see the meshes it turns (off screen it costs a time sum), and
/// when it comes into view it stands where it would have stood had it been written every frame. Reading the angles
/// back from the rotation each frame, as it once did, cost three inverse trigonometric calls and folded the x angle
/// at ±90°, so a tumble about x did not keep its rate. When something else turns the object, it spins on from there.
/// After its first frame with a main camera it joins that camera's <see cref="SpinnerSet"/>, which keeps its spin
/// from then on; all but one member rest out of the update pass, and that one runs the set.
/// </remarks>
public sealed class Rotator3D : Component, IUpdatable
{
    // Beyond the meshes' reach: the camera may still move later in the frame.
    private const float ViewMargin = 2f;

    private Vector3 _rotation;
    private Vector3 _start;
    private double _time;
    private Quaternion _written;
    private bool _started;
    private float _reach = -1f;
    private EngineCamera? _camera;
    private EngineTime? _clock;
    // While it is a member the set holds the start, the time and the rotation written, in its slot.
    private SpinnerSet? _set;

    /// <summary>Rotation rate about x, y and z in degrees per second.</summary>
    public Vector3 Rotation
    {
        get => _rotation;
        set
        {
            if (Slot >= 0)
            {
                _set!.Retarget(Slot, value);
            }
            else if (_started)
            {
                // The new rate turns on from where the old one has got to.
                _start = Turned(_start, _rotation, _time);
                _time = 0;
            }
            _rotation = value;
        }
    }

    /// <summary>Its place in its set, or -1 while it spins on its own.</summary>
    internal int Slot { get; set; } = -1;

    public void Update()
    {
        if (Slot >= 0)
        {
            // Only the member that runs the set is called.
            _set!.Run();
            return;
        }
        var transform = Transform;
        if (!_started || transform.LocalRotation != _written)
        {
            _start = transform.LocalEulerAngles;
            _time = 0;
            _written = transform.LocalRotation;
            _started = true;
        }
        // The engine's clock is one object for its whole life: looked up once.
        _time += (_clock ??= Time).DeltaTime;
        if (!(_rotation == Vector3.Zero) && MaybeSeen())
        {
            transform.LocalEulerAngles = Turned(_start, _rotation, _time);
            _written = transform.LocalRotation;
        }
        // Without a rate the camera was not asked for above.
        if (_camera is not null || (_rotation == Vector3.Zero && FindCamera()))
        {
            Join();
        }
    }

    protected override void OnDisable()
    {
        if (Slot >= 0)
        {
            _set!.Leave(Slot);
        }
    }

    /// <summary>The angles after <paramref name="time"/> seconds at <paramref name="rate"/> from <paramref name="start"/>.</summary>
    internal static Vector3 Turned(Vector3 start, Vector3 rate, double time) =>
        new(Turned(start.X, rate.X, time), Turned(start.Y, rate.Y, time), Turned(start.Z, rate.Z, time));

    private static float Turned(float start, float rate, double time) => EulerMath.Wrap((float)((start + rate * time) % 360.0));

    /// <summary>Handed back by the set as this leaves it: the spin as the set kept it.</summary>
    internal void TakeBack(Vector3 start, double time, Quaternion written)
    {
        (_start, _time, _written) = (start, time, written);
        Slot = -1;
    }

    /// <summary>Called by the set when this member is to run it.</summary>
    internal void Drive() => WakeUpdates();

    private void Join()
    {
        if (_reach < 0f)
        {
            _reach = Reach();
        }
        _set = SpinnerSet.Of(_camera!, _clock!);
        if (!_set.Join(this, _start, _time, _written, _rotation, _reach + ViewMargin))
        {
            RestUpdates();
        }
    }

    /// <summary>True unless the main camera surely does not show the meshes this turns (true without a camera).</summary>
    private bool MaybeSeen()
    {
        if (_camera is null && !FindCamera())
        {
            return true;
        }
        if (_reach < 0f)
        {
            _reach = Reach();
        }
        return _camera!.MaySee(Transform.Position, _reach + ViewMargin);
    }

    private bool FindCamera()
    {
        _camera = Scene.FindWithTag(EngineCamera.MainCameraTag)?.GetComponent<EngineCamera>();
        return _camera is not null;
    }

    /// <summary>How far from this object's origin its meshes reach, however it is turned.</summary>
    private float Reach()
    {
        var origin = Transform.Position;
        float reach = 0f;
        foreach (var mesh in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var scale = Vector3.Abs(mesh.Transform.LossyScale);
            float size = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) * mesh.Mesh switch
            {
                MeshKind.Sphere => 0.5f,
                MeshKind.Cylinder => 1.12f, // diameter 1, height 2
                MeshKind.Quad => 0.71f,
                _ => 0.87f,
            };
            reach = MathF.Max(reach, Vector3.Distance(mesh.Transform.Position, origin) + size);
        }
        return reach;
    }
}
