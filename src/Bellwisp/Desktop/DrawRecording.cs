using System.Numerics;
using Raylib_cs;

namespace Bellwisp.Desktop;

/// <summary>
/// The primitives the drawers issued in one frame, kept so that a benchmark can draw the same frame again with
/// bare Raylib calls and compare. The drawers add to it only while one is attached; normal frames record nothing.
/// </summary>
internal sealed class DrawRecording
{
    public List<DrawOp> Ops { get; } = new();

    public List<(Vector3 Position, Color Color)> Vertices { get; } = new();

    public List<string> Texts { get; } = new();

    public List<string> TexturePaths { get; } = new();

    public void Clear()
    {
        Ops.Clear();
        Vertices.Clear();
        Texts.Clear();
        TexturePaths.Clear();
    }

    public void Add(in DrawOp op) => Ops.Add(op);

    /// <summary>Adds a triangle's three vertices, merging them into the run of triangles the last op started.</summary>
    public void Triangle(Vector3 a, Color ca, Vector3 b, Color cb, Vector3 c, Color cc)
    {
        if (Ops.Count == 0 || Ops[^1].Kind != DrawOpKind.Triangles)
        {
            Ops.Add(new DrawOp(DrawOpKind.Triangles) { First = Vertices.Count });
        }
        Vertices.Add((a, ca));
        Vertices.Add((b, cb));
        Vertices.Add((c, cc));
        Ops[^1] = Ops[^1] with { Count = Ops[^1].Count + 3 };
    }

    public int Text(ReadOnlySpan<char> text)
    {
        Texts.Add(text.ToString());
        return Texts.Count - 1;
    }

    public int Texture(string path)
    {
        int index = TexturePaths.IndexOf(path);
        if (index < 0)
        {
            TexturePaths.Add(path);
            index = TexturePaths.Count - 1;
        }
        return index;
    }
}
