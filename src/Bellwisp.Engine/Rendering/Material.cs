using System.Numerics;

namespace Bellwisp.Engine.Rendering;

/// <summary>
/// A colour shared by reference: every renderer that holds this material shows its current colour, so one
/// write recolours them all (a level's background pieces share one).
/// </summary>
public sealed class Material
{
    /// <summary>The name of the main colour property, the one renderers draw with.</summary>
    public const string MainColor = "_Color";

    private Dictionary<string, Vector4>? _colors;

    public Material(Vector4 color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>RGBA, each 0..1.</summary>
    public Vector4 Color { get; set; }

    /// <summary>Sets a named colour property; <see cref="MainColor"/> is <see cref="Color"/>.</summary>
    public void SetColor(string property, Vector4 value)
    {
        if (property == MainColor)
        {
            Color = value;
            return;
        }
        (_colors ??= new Dictionary<string, Vector4>(StringComparer.Ordinal))[property] = value;
    }

    /// <summary>A named colour property; unset ones read as transparent black.</summary>
    public Vector4 GetColor(string property) =>
        property == MainColor ? Color : _colors is not null && _colors.TryGetValue(property, out var value) ? value : default;

    /// <summary>A copy with its own colour; later changes to either do not reach the other.</summary>
    public Material Clone() => new(Color, Name)
    {
        _colors = _colors is null ? null : new Dictionary<string, Vector4>(_colors, StringComparer.Ordinal),
    };

    public override string ToString() => $"{Name} {Color}";
}
