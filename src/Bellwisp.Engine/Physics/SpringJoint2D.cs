using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bellwisp.Engine.Physics;

/// <summary>Keeps the two anchors <see cref="Distance"/> apart with a spring (Aether's distance joint with a
/// frequency and a damping ratio).</summary>
public sealed class SpringJoint2D : Joint2D
{
    private float _distance = 1f;
    private float _frequency = 1f;
    private float _dampingRatio;

    public SpringJoint2D()
        : base(autoConfigureConnectedAnchor: false)
    {
    }

    /// <summary>Rest length between the anchors; may change every step (a rope reeling in).</summary>
    public float Distance
    {
        get => _distance;
        set
        {
            _distance = MathF.Max(value, 0f);
            if (AetherJoint is DistanceJoint spring)
            {
                spring.Length = _distance;
                WakeBodies();
            }
        }
    }

    /// <summary>Stiffness as the spring's frequency in hertz; 0 makes a rigid rod.</summary>
    public float Frequency
    {
        get => _frequency;
        set
        {
            _frequency = value;
            if (AetherJoint is DistanceJoint spring)
            {
                spring.Frequency = value;
                WakeBodies();
            }
        }
    }

    /// <summary>Damping of the spring: 0 none, 1 critical.</summary>
    public float DampingRatio
    {
        get => _dampingRatio;
        set
        {
            _dampingRatio = value;
            if (AetherJoint is DistanceJoint spring)
            {
                spring.DampingRatio = value;
                WakeBodies();
            }
        }
    }

    private protected override Joint CreateJoint(Body a, Body b, AVector2 localAnchorA, AVector2 localAnchorB) =>
        new DistanceJoint(a, b, localAnchorA, localAnchorB, useWorldCoordinates: false)
        {
            Length = _distance,
            Frequency = _frequency,
            DampingRatio = _dampingRatio,
        };
}
