/*
 * Plays back a DrawRecording by walking its ops in order and turning each into direct Raylib or
 * Rlgl calls. The constructor prepares native strings and textures in the recording's order, so
 * that an op's Index finds them without work during the frame. Both it and Dispose need the
 * window's graphics context to be open. Batched geometry is flushed before the 3D ops change
 * matrices or depth writing, because that state applies when a batch is drawn, not when its
 * vertices are queued.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Bellwisp.Desktop;
using Raylib_cs;

namespace Bellwisp.Benchmarks;

/// <summary>
/// Draws a recorded frame again with nothing but Raylib calls, the plainest way each primitive can be drawn: a
/// DrawMesh per mesh, immediate-mode triangles, DrawTextEx/DrawTextPro per text and Raylib's shape calls for the
/// UI. It shares only resources with the host (the font atlas, the lit shader and the meshes), so its frame is the
/// floor the host's drawing is compared with.
/// </summary>
internal sealed unsafe class FrameReplay : IDisposable
{
    /// <summary>
    /// A multiple of three, so a chunk boundary never splits a triangle.
    /// </summary>
    private const int TriangleChunk = 3 * 96;

    private readonly DrawRecording _recording;
    private readonly SceneDrawer _scene;
    private readonly Font _font;
    private readonly nint[] _texts;
    private readonly Texture2D[] _textures;

    public FrameReplay(DrawRecording recording, SceneDrawer scene, Font font)
    {
        _recording = recording;
        _scene = scene;
        _font = font;
        // Strings a bare program would have as constants: encoded once, up front.
        _texts = recording.Texts.Select(t =>
        {
            // Raylib reads text up to a zero byte, hence the terminator: "bare" takes five bytes.
            // The memory is unmanaged, so its address stays fixed until Dispose frees it.
            byte[] bytes = Encoding.UTF8.GetBytes(t + "\0");
            nint p = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, p, bytes.Length);
            return p;
        }).ToArray();
        _textures = recording.TexturePaths.Select(path =>
            Raylib.LoadTexture(Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path))).ToArray();
        foreach (var texture in _textures)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
    }

    /// <summary>Draws the frame; the caller brackets it with BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        var ops = _recording.Ops;
        var vertices = _recording.Vertices;
        var shader = _scene.Shader;
        var material = _scene.Material;
        for (int i = 0; i < ops.Count; i++)
        {
            var op = ops[i];
            switch (op.Kind)
            {
                case DrawOpKind.Clear:
                    Raylib.ClearBackground(op.Color);
                    break;
                case DrawOpKind.Begin3D:
                {
                    // Shapes queued so far must be drawn with the old projection before it is
                    // replaced.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.MatrixMode(MatrixMode.Projection);
                    // This push is undone by EndMode3D in the End3D case, so the two ops must come
                    // in pairs.
                    Rlgl.PushMatrix();
                    Rlgl.LoadIdentity();
                    Rlgl.MultMatrixf(op.Matrix);
                    Rlgl.MatrixMode(MatrixMode.ModelView);
                    Rlgl.LoadIdentity();
                    Rlgl.MultMatrixf(op.Matrix2);
                    Rlgl.EnableDepthTest();
                    Rlgl.DisableBackfaceCulling();
                    var light = SceneLight.Direction;
                    var view = op.Position;
                    // Uniforms keep their value in the shader, so light and view are set once here
                    // for the meshes that follow.
                    Raylib.SetShaderValue(shader, _scene.LightLocation, &light, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(shader, _scene.ViewLocation, &view, ShaderUniformDataType.Vec3);
                    break;
                }
                case DrawOpKind.Mesh:
                {
                    // The material's map is shared by the meshes, so the tint has to be written
                    // before each draw. DrawMesh draws at once instead of queuing, which lets
                    // colour and highlight differ from mesh to mesh.
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = op.Color;
                    float highlight = op.A;
                    Raylib.SetShaderValue(shader, _scene.HighlightLocation, &highlight, ShaderUniformDataType.Float);
                    Raylib.DrawMesh(_scene.MeshOf(op.Index), material, op.Matrix);
                    break;
                }
                case DrawOpKind.Triangles:
                    // In chunks that always fit the batch, each one Begin/End.
                    for (int v = op.First; v < op.First + op.Count; v += TriangleChunk)
                    {
                        // The last chunk may be short: 600 vertices go out as 288, 288 and 24.
                        int end = Math.Min(v + TriangleChunk, op.First + op.Count);
                        // Flushes the batch beforehand if these vertices would not fit, since that
                        // must not happen halfway through a triangle.
                        Rlgl.CheckRenderBatchLimit(end - v);
                        Rlgl.Begin((int)DrawMode.Triangles);
                        for (int k = v; k < end; k++)
                        {
                            var (p, c) = vertices[k];
                            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                            Rlgl.Vertex3f(p.X, p.Y, p.Z);
                        }
                        Rlgl.End();
                    }
                    break;
                case DrawOpKind.DepthMaskOff:
                    // Triangles queued earlier still have to write depth, so they are drawn before
                    // the mask goes off.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    break;
                case DrawOpKind.End3D:
                    // What was queued with the mask off is drawn first. The mask must then come
                    // back on, because clearing the depth buffer also has no effect while it is
                    // off.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthMask();
                    Raylib.EndMode3D();
                    // EndMode3D restores the projection and turns the depth test off, but leaves
                    // culling alone.
                    Rlgl.EnableBackfaceCulling();
                    break;
                case DrawOpKind.WorldText:
                    Raylib.DrawTextEx(_font, (sbyte*)_texts[op.Index], op.Point, op.B, 0f, op.Color);
                    break;
                case DrawOpKind.Text:
                    // DrawTextPro subtracts its origin, so the negation makes Point2 an offset
                    // added before rotation: (-20, -8) starts the text 20 left of and 8 above the
                    // pivot.
                    Raylib.DrawTextPro(_font, (sbyte*)_texts[op.Index], op.Point, -op.Point2, op.A, op.B, 0f, op.Color);
                    break;
                case DrawOpKind.Rect:
                    Raylib.DrawRectangleRec(op.Rect, op.Color);
                    break;
                case DrawOpKind.RotatedRect:
                    Raylib.DrawRectanglePro(op.Rect, op.Point2, op.A, op.Color);
                    break;
                case DrawOpKind.RoundedRect:
                    Raylib.DrawRectangleRounded(op.Rect, op.A, op.Index, op.Color);
                    break;
                case DrawOpKind.Sector:
                    // For sectors and rings Index is the segment count, not a lookup; a sector
                    // takes its single radius from Point2.Y, while a ring uses X as inner and Y as
                    // outer.
                    Raylib.DrawCircleSector(op.Point, op.Point2.Y, op.A, op.B, op.Index, op.Color);
                    break;
                case DrawOpKind.Ring:
                    Raylib.DrawRing(op.Point, op.Point2.X, op.Point2.Y, op.A, op.B, op.Index, op.Color);
                    break;
                case DrawOpKind.Texture:
                    Raylib.DrawTexturePro(_textures[op.Index], op.Source, op.Rect, op.Point2, op.A, op.Color);
                    break;
                case DrawOpKind.ScissorOn:
                    // The casts drop fractions, so 10.9 becomes 10.
                    Raylib.BeginScissorMode((int)op.Rect.X, (int)op.Rect.Y, (int)op.Rect.Width, (int)op.Rect.Height);
                    break;
                case DrawOpKind.ScissorOff:
                    Raylib.EndScissorMode();
                    break;
            }
        }
    }

    public void Dispose()
    {
        // Only what the constructor allocated is released; the font, shader and meshes belong to
        // the host. Draw must not be called afterwards, as it would use freed pointers.
        foreach (var p in _texts)
        {
            Marshal.FreeHGlobal(p);
        }
        foreach (var texture in _textures)
        {
            Raylib.UnloadTexture(texture);
        }
    }
}
