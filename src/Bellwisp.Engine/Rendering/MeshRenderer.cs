using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Rendering;

/// <summary>Draws a built-in mesh at its object's pose and scale, in its material's colour.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Colour used when no material is set, so a missing material shows instead of vanishing.</summary>
    public static readonly Vector4 DefaultColor = new(0.8f, 0.8f, 0.8f, 1f);

    public MeshKind Mesh { get; set; } = MeshKind.Box;

    /// <summary>Shared by reference (see <see cref="Rendering.Material"/>); may be null.</summary>
    public Material? Material { get; set; }

    public bool Visible { get; set; } = true;

    public Vector4 Color => Material?.Color ?? DefaultColor;
}
