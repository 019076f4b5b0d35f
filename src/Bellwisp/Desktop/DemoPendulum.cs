using System.Numerics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Desktop;

/// <summary>Swings its object on a rope from <see cref="Anchor"/> and keeps the rope line on the two ends.</summary>
internal sealed class DemoPendulum : Component, IFixedUpdatable
{
    private readonly Vector3[] _rope = new Vector3[2];
    private float _angle;
    private float _angularVelocity;

    public Vector3 Anchor { get; set; }

    public float Length { get; set; } = 10f;

    /// <summary>Starting angle from straight down, in degrees (positive swings towards +x).</summary>
    public float StartAngle { get; set; } = 55f;

    public float Gravity { get; set; } = 30f;

    public LineRenderer? Rope { get; set; }

    public void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        _angularVelocity -= Gravity / Length * MathF.Sin(_angle) * dt;
        _angle += _angularVelocity * dt;
        Place();
    }

    protected override void Start()
    {
        _angle = StartAngle * MathF.PI / 180f;
        Place();
    }

    private void Place()
    {
        Transform.Position = Anchor + new Vector3(MathF.Sin(_angle), -MathF.Cos(_angle), 0f) * Length;
        if (Rope is not null)
        {
            _rope[0] = Anchor;
            _rope[1] = Transform.Position;
            Rope.SetPositions(_rope);
        }
    }
}
