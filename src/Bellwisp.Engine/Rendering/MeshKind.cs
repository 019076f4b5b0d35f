namespace Bellwisp.Engine.Rendering;

/// <summary>The built-in meshes, each centred on its object's origin before scale.</summary>
public enum MeshKind
{
    /// <summary>A 1×1×1 cube.</summary>
    Box,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A cylinder along y, diameter 1 and height 2.</summary>
    Cylinder,

    /// <summary>A 1×1 square in the xy plane facing −z, towards the main camera.</summary>
    Quad,
}
