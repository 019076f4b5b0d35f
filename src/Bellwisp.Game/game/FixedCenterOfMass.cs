using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Gameplay;

/// <summary>Pins the centre of mass of the body on its object, e.g. low in a tumbler so that it rights itself.</summary>
public sealed class FixedCenterOfMass : Component
{
    /// <summary>Centre of mass in the body's local coordinates.</summary>
    public Vector2 CenterOfMass { get; set; }

    protected override void Awake()
    {
        var body = GetComponent<Rigidbody2D>();
        if (body is not null)
        {
            body.CenterOfMass = CenterOfMass;
        }
    }
}
