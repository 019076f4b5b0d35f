using System.Numerics;
using Raylib_cs;

namespace Bellwisp.Desktop;

/// <summary>One recorded drawing primitive, with the arguments a plain Raylib call needs to draw it again.</summary>
internal readonly record struct DrawOp(DrawOpKind Kind)
{
    public Color Color { get; init; }

    /// <summary>Mesh kind, text index, texture index or rounded-rect segment count, by kind.</summary>
    public int Index { get; init; }

    public int First { get; init; }

    public int Count { get; init; }

    /// <summary>Model matrix of a mesh, or the projection of Begin3D, in Raylib's layout.</summary>
    public Matrix4x4 Matrix { get; init; }

    /// <summary>The view matrix of Begin3D, in Raylib's layout.</summary>
    public Matrix4x4 Matrix2 { get; init; }

    /// <summary>The camera position of Begin3D.</summary>
    public Vector3 Position { get; init; }

    public Rectangle Rect { get; init; }

    public Rectangle Source { get; init; }

    /// <summary>Position, centre or pivot, by kind.</summary>
    public Vector2 Point { get; init; }

    /// <summary>Text offset, rect origin or ring radii, by kind.</summary>
    public Vector2 Point2 { get; init; }

    /// <summary>Rotation, roundness, highlight or start angle, by kind.</summary>
    public float A { get; init; }

    /// <summary>Text size or end angle, by kind.</summary>
    public float B { get; init; }
}
