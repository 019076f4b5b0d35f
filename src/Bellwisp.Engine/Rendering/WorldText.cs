using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Rendering;

/// <summary>
/// A text label anchored at its object's world position (a score popup, a block's multiplier), drawn flat
/// towards the camera at a height of <see cref="FontSize"/> world units times the object's scale.
/// </summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";

    /// <summary>Line height in world units.</summary>
    public float FontSize { get; set; } = 1f;

    public Vector4 Color { get; set; } = Vector4.One;

    public WorldTextAlignment Alignment { get; set; } = WorldTextAlignment.Center;

    public bool Visible { get; set; } = true;

    /// <summary>Line height in world units once the object's scale is applied.</summary>
    public float WorldHeight => FontSize * MathF.Abs(Transform.LossyScale.Y);
}
