using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Gameplay;

/// <summary>A spinning decoration: turns its local Euler angles at a steady rate, without physics.</summary>
/// <remarks>
/// The angles are kept here and written as a rotation, rather than read back from the transform each frame:
/// reading Euler angles out of a quaternion costs three inverse trigonometric calls, and a read-back folds the
/// x angle at ±90°, so a tumble about x did not keep its rate. When something else turns the object, the
/// angles are read from it again.
/// </remarks>
public sealed class Rotator3D : Component, IUpdatable
{
    private Vector3 _rotation;
    private Vector3 _angles;
    private Quaternion _written;
    private bool _started;

    /// <summary>Rotation rate about x, y and z in degrees per second.</summary>
    public Vector3 Rotation
    {
        get => _rotation;
        set => _rotation = value;
    }

    public void Update()
    {
        var transform = Transform;
        if (!_started || transform.LocalRotation != _written)
        {
            _angles = transform.LocalEulerAngles;
            _started = true;
        }
        var turn = _rotation * Time.DeltaTime;
        if (turn == Vector3.Zero)
        {
            return;
        }
        _angles = new Vector3(EulerMath.Wrap(_angles.X + turn.X), EulerMath.Wrap(_angles.Y + turn.Y), EulerMath.Wrap(_angles.Z + turn.Z));
        transform.LocalEulerAngles = _angles;
        _written = transform.LocalRotation;
    }
}
