using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bellwisp.Engine.Physics;

/// <summary>Welds this body to the connected one (or to the world) at their relative pose when it connects
/// (Aether's weld joint).</summary>
public sealed class FixedJoint2D : Joint2D
{
    private float _frequency;
    private float _dampingRatio;

    public FixedJoint2D()
        : base(autoConfigureConnectedAnchor: true)
    {
    }

    /// <summary>Angular springiness in hertz; 0 holds rigidly.</summary>
    public float Frequency
    {
        get => _frequency;
        set
        {
            _frequency = value;
            if (AetherJoint is WeldJoint weld)
            {
                weld.FrequencyHz = value;
                WakeBodies();
            }
        }
    }

    /// <summary>Damping of the springiness: 0 none, 1 critical.</summary>
    public float DampingRatio
    {
        get => _dampingRatio;
        set
        {
            _dampingRatio = value;
            if (AetherJoint is WeldJoint weld)
            {
                weld.DampingRatio = value;
                WakeBodies();
            }
        }
    }

    private protected override Joint CreateJoint(Body a, Body b, AVector2 localAnchorA, AVector2 localAnchorB) =>
        new WeldJoint(a, b, localAnchorA, localAnchorB, useWorldCoordinates: false)
        {
            FrequencyHz = _frequency,
            DampingRatio = _dampingRatio,
        };
}
