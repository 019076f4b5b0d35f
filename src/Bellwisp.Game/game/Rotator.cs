using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// A turning piece whose angular velocity rises with the level's progress: <see cref="RotationSpeed"/> at the
/// start, up to <see cref="ScoreMultiplier"/> more once the target score is reached. Without a body of its own
/// the piece removes itself.
/// </summary>
public sealed class Rotator : Component, IUpdatable
{
    private float _rotationSpeed;
    private Rigidbody2D? _rigidbody;

    /// <summary>Base angular velocity in degrees per second.</summary>
    public float RotationSpeed
    {
        get => _rotationSpeed;
        set => _rotationSpeed = value;
    }

    /// <summary>Extra angular velocity at full progress, in degrees per second.</summary>
    public int ScoreMultiplier { get; set; }

    public void Update()
    {
        if (_rigidbody == null)
        {
            return;
        }
        _rigidbody.AngularVelocity = _rotationSpeed + GlobalSettings.Progress * ScoreMultiplier;
    }

    protected override void Awake()
    {
        _rigidbody = GetComponent<Rigidbody2D>();
        if (_rigidbody is null)
        {
            // Switched off now (no frame, no contact) and removed at the end of the frame; removing it
            // outright would reshuffle the siblings that are still waking up.
            GameObject.SetActive(false);
            Destroy(GameObject);
        }
    }
}
