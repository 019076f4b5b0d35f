using System.Numerics;

namespace Bellwisp.Engine.Rendering;

/// <summary>
/// A colour shared by reference: every renderer that holds this material shows its current colour, so one
/// write recolours them all (a level's background pieces share one).
/// </summary>
public sealed class Material
{
    public Material(Vector4 color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>RGBA, each 0..1.</summary>
    public Vector4 Color { get; set; }

    /// <summary>A copy with its own colour; later changes to either do not reach the other.</summary>
    public Material Clone() => new(Color, Name);

    public override string ToString() => $"{Name} {Color}";
}
