using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Gameplay;

/// <summary>A spinning decoration: turns its local Euler angles at a steady rate, without physics.</summary>
public sealed class Rotator3D : Component, IUpdatable
{
    private Vector3 _rotation;

    /// <summary>Rotation rate about x, y and z in degrees per second.</summary>
    public Vector3 Rotation
    {
        get => _rotation;
        set => _rotation = value;
    }

    public void Update() => Transform.LocalEulerAngles += _rotation * Time.DeltaTime;
}
