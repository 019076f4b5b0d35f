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

    /// <summary>Rotation rate about x, y and z in degrees per second.</summary>
    public Vector3 Rotation
    {
        get => _rotation;
        set
        {
            if (_started)
            {
                // The new rate turns on from where the old one has got to.
                _start = Angles();
                _time = 0;
            }
            _rotation = value;
        }
    }

    public void Update()
    {
        var transform = Transform;
        if (!_started || transform.LocalRotation != _written)
        {
            _start = transform.LocalEulerAngles;
            _time = 0;
            _written = transform.LocalRotation;
            _started = true;
        }
        // The engine's clock is one object for its whole life: looked up once (six spinning cubes ask every frame).
        _time += (_clock ??= Time).DeltaTime;
        if (_rotation == Vector3.Zero || !MaybeSeen())
        {
            return;
        }
        transform.LocalEulerAngles = Angles();
        _written = transform.LocalRotation;
    }

    private Vector3 Angles() => new(Turned(_start.X, _rotation.X), Turned(_start.Y, _rotation.Y), Turned(_start.Z, _rotation.Z));

    private float Turned(float start, float rate) => EulerMath.Wrap((float)((start + rate * _time) % 360.0));

    /// <summary>True unless the main camera surely does not show the meshes this turns (true without a camera).</summary>
    private bool MaybeSeen()
    {
        if (_camera == null)
        {
            _camera = Scene.FindWithTag(EngineCamera.MainCameraTag)?.GetComponent<EngineCamera>();
            if (_camera == null)
            {
                return true;
            }
        }
        if (_reach < 0f)
        {
            _reach = Reach();
        }
        return _camera.MaySee(Transform.Position, _reach + ViewMargin);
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
