namespace Bellwisp.Desktop;

/// <summary>What one recorded drawing primitive is (see <see cref="DrawRecording"/>).</summary>
internal enum DrawOpKind
{
    Clear,
    Begin3D,
    Mesh,
    /// <summary>A run of coloured 3D triangles; <see cref="DrawOp.First"/> and <see cref="DrawOp.Count"/> index the vertices.</summary>
    Triangles,
    /// <summary>Flush the batch and stop writing depth (the see-through pass starts).</summary>
    DepthMaskOff,
    End3D,
    /// <summary>Text drawn unturned at a top-left point.</summary>
    WorldText,
    /// <summary>Text turned about a pivot.</summary>
    Text,
    Rect,
    RotatedRect,
    RoundedRect,
    Sector,
    Ring,
    Texture,
    ScissorOn,
    ScissorOff,
}
