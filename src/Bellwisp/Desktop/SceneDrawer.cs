using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Desktop;

/// <summary>
/// Draws a <see cref="SceneRenderQueue"/> with Raylib. The world is submitted as it is, in world
/// coordinates; only the projection is mirrored in x. Raylib's camera is right-handed, so a camera at
/// z = −80 looking along +z would show +x on the left; flipping clip-space x puts +x on the right as the
/// game's world wants. A mirror reverses triangle winding, so back-face culling is off in the 3D pass
/// (depth testing sorts the closed meshes; quads, ribbons and particles are two-sided anyway).
/// Nothing here allocates per frame.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private const int SphereRings = 18;
    private const int SphereSlices = 28;
    private const int CylinderSlices = 32;

    /// <summary>Axis of the debris tumble: tilted so particle cubes show more than one face while they spin.</summary>
    private static readonly Vector3 TumbleAxis = Vector3.Normalize(new Vector3(0.5f, 0.7f, 0.5f));

    private readonly Mesh[] _meshes = new Mesh[4];
    private readonly Matrix4x4[] _meshBase = new Matrix4x4[4];

    /// <summary>Half size of each mesh once its base transform is applied, for skipping those out of view.</summary>
    private readonly Vector3[] _meshExtents = new Vector3[4];
    private readonly Shader _shader;
    private readonly Raylib_cs.Material _material;
    private readonly int _lightLocation;
    private readonly int _viewLocation;
    private readonly int _highlightLocation;
    private readonly float[] _highlight = new float[4];
    private readonly HostFont _font;
    private readonly Vector3[] _corners = new Vector3[8];
    private Vector3 _viewPosition;
    private ViewFrustum _frustum;
    private DrawRecording? _recording;

    public SceneDrawer(HostFont font)
    {
        _font = font;
        _meshes[(int)MeshKind.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshBase[(int)MeshKind.Box] = Matrix4x4.Identity;
        _meshes[(int)MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, SphereRings, SphereSlices);
        _meshBase[(int)MeshKind.Sphere] = Matrix4x4.Identity;
        // Raylib's cylinder stands on y = 0; ours is centred with height 2.
        _meshes[(int)MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, CylinderSlices);
        _meshBase[(int)MeshKind.Cylinder] = Matrix4x4.CreateScale(1f, 2f, 1f) * Matrix4x4.CreateTranslation(0f, -1f, 0f);
        // Raylib's plane lies in xz facing +y; ours stands in xy facing −z.
        _meshes[(int)MeshKind.Quad] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _meshBase[(int)MeshKind.Quad] = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        _meshExtents[(int)MeshKind.Box] = new Vector3(0.5f);
        _meshExtents[(int)MeshKind.Sphere] = new Vector3(0.5f);
        _meshExtents[(int)MeshKind.Cylinder] = new Vector3(0.5f, 1f, 0.5f);
        _meshExtents[(int)MeshKind.Quad] = new Vector3(0.5f, 0.5f, 0f);

        string fragment = LitShader.Fragment
            .Replace("AMBIENT", SceneLight.Ambient.ToString("0.0###", CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("DIFFUSE", SceneLight.Diffuse.ToString("0.0###", CultureInfo.InvariantCulture), StringComparison.Ordinal);
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, fragment);
        _lightLocation = Raylib.GetShaderLocation(_shader, "lightDirection");
        _viewLocation = Raylib.GetShaderLocation(_shader, "viewPosition");
        _highlightLocation = Raylib.GetShaderLocation(_shader, "highlight");
        // A glint sells a ball as round; on flat faces it only reads as a smudge.
        _highlight[(int)MeshKind.Sphere] = 0.25f;
        _highlight[(int)MeshKind.Cylinder] = 0.12f;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>The lit shader and its material, shared with a benchmark that replays a recorded frame.</summary>
    internal Raylib_cs.Material Material => _material;

    internal Shader Shader => _shader;

    internal int LightLocation => _lightLocation;

    internal int ViewLocation => _viewLocation;

    internal int HighlightLocation => _highlightLocation;

    internal Mesh MeshOf(int kind) => _meshes[kind];

    /// <summary>While set, every primitive drawn is also added to it.</summary>
    public DrawRecording? Recording
    {
        get => _recording;
        set => _recording = value;
    }

    /// <summary>Clears to the camera's background and draws the scene's 3D content, then its world labels.</summary>
    public void Draw(SceneRenderQueue queue, int width, int height)
    {
        var camera = queue.MainCamera;
        if (camera is null)
        {
            Raylib.ClearBackground(Color.Black);
            _recording?.Add(new DrawOp(DrawOpKind.Clear) { Color = Color.Black });
            return;
        }
        var background = ToColor(camera.BackgroundColor);
        Raylib.ClearBackground(background);
        _recording?.Add(new DrawOp(DrawOpKind.Clear) { Color = background });
        BeginMirrored3D(camera, width, height);
        DrawMeshes(queue);
        DrawLines(queue);
        Rlgl.DrawRenderBatchActive();
        // See-through ribbons and particles test depth but do not write it, so they never cut each other out.
        Rlgl.DisableDepthMask();
        _recording?.Add(new DrawOp(DrawOpKind.DepthMaskOff));
        DrawTrails(queue);
        DrawParticles(queue);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        _recording?.Add(new DrawOp(DrawOpKind.End3D));
        DrawWorldTexts(queue, camera, width, height);
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
        {
            Raylib.UnloadMesh(_meshes[i]);
        }
        Raylib.UnloadShader(_shader);
    }

    internal static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(MathF.Round(c.X * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.Y * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.Z * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.W * 255f), 0f, 255f));

    /// <summary>The engine camera's view and a projection mirrored in x (see the class comment).</summary>
    internal static (Matrix4x4 View, Matrix4x4 Projection) CameraMatrices(EngineCamera camera, int width, int height)
    {
        var t = camera.Transform;
        var position = t.Position;
        var view = Matrix4x4.CreateLookAt(position, position + t.Forward, t.Up);
        float aspect = height == 0 ? 1f : (float)width / height;
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(
            camera.FieldOfView * MathF.PI / 180f, aspect, camera.NearClip, camera.FarClip)
            * Matrix4x4.CreateScale(-1f, 1f, 1f);
        return (view, projection);
    }

    private void BeginMirrored3D(EngineCamera camera, int width, int height)
    {
        var (view, projection) = CameraMatrices(camera, width, height);
        _viewPosition = camera.Transform.Position;
        _frustum = new ViewFrustum(view * projection);
        Rlgl.DrawRenderBatchActive();
        // Raylib-cs hands matrices to rlgl in raylib's column-vector layout: the transpose of System.Numerics'.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _recording?.Add(new DrawOp(DrawOpKind.Begin3D)
        {
            Matrix = Matrix4x4.Transpose(projection),
            Matrix2 = Matrix4x4.Transpose(view),
            Position = _viewPosition,
        });
    }

    private void DrawMeshes(SceneRenderQueue queue)
    {
        var light = SceneLight.Direction;
        var viewPosition = _viewPosition;
        Raylib.SetShaderValue(_shader, _lightLocation, &light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _viewLocation, &viewPosition, ShaderUniformDataType.Vec3);
        var meshes = queue.Meshes;
        // The uniform keeps its value between draws: it is sent only when the kind of mesh changes it.
        float lastHighlight = float.NaN;
        for (int i = 0; i < meshes.Count; i++)
        {
            var renderer = meshes[i];
            int kind = (int)renderer.Mesh;
            var world = renderer.Transform.LocalToWorldMatrix;
            // A level is tall and mostly off screen: a mesh wholly outside the view costs a draw call for nothing.
            if (!_frustum.MayShow(world, _meshExtents[kind]))
            {
                continue;
            }
            var model = _meshBase[kind] * world;
            var color = ToColor(renderer.Color);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            float highlight = _highlight[kind];
            if (highlight != lastHighlight)
            {
                Raylib.SetShaderValue(_shader, _highlightLocation, &highlight, ShaderUniformDataType.Float);
                lastHighlight = highlight;
            }
            Raylib.DrawMesh(_meshes[kind], _material, Matrix4x4.Transpose(model));
            _recording?.Add(new DrawOp(DrawOpKind.Mesh) { Index = kind, Matrix = Matrix4x4.Transpose(model), Color = color, A = highlight });
        }
    }

    private void DrawLines(SceneRenderQueue queue)
    {
        var lines = queue.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var color = ToColor(line.EffectiveColor);
            float half = line.Width * 0.5f;
            var previous = line.GetWorldPosition(0);
            for (int p = 1; p < line.PositionCount; p++)
            {
                var next = line.GetWorldPosition(p);
                var side = Side(previous, next, (previous + next) * 0.5f) * half;
                Quad(previous - side, previous + side, next + side, next - side, color, color);
                previous = next;
            }
        }
    }

    private void DrawTrails(SceneRenderQueue queue)
    {
        var trails = queue.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            int count = trail.PointCount;
            if (count == 0)
            {
                continue;
            }
            // Points run oldest first; the ribbon ends at the object itself, so it never lags the drawn pose.
            var head = trail.Transform.Position;
            int total = trail.Emitting ? count + 1 : count;
            if (total < 2)
            {
                continue;
            }
            float lifetime = MathF.Max(trail.Lifetime, 1e-4f);
            Vector3 PointAt(int index) => index < count ? trail.GetPoint(index) : head;
            float AgeAt(int index) => index < count ? trail.GetPointAge(index) / lifetime : 0f;

            var a = PointAt(0);
            var sideA = Side(a, PointAt(1), a) * (trail.WidthAt(AgeAt(0)) * 0.5f);
            var colorA = ToColor(trail.ColorAt(AgeAt(0)));
            for (int p = 1; p < total; p++)
            {
                var b = PointAt(p);
                var after = p + 1 < total ? PointAt(p + 1) : b;
                var sideB = Side(a, after, b) * (trail.WidthAt(AgeAt(p)) * 0.5f);
                var colorB = ToColor(trail.ColorAt(AgeAt(p)));
                Quad(a - sideA, a + sideA, b + sideB, b - sideB, colorA, colorB);
                a = b;
                sideA = sideB;
                colorA = colorB;
            }
        }
    }

    private void DrawParticles(SceneRenderQueue queue)
    {
        var systems = queue.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            var particles = system.Particles;
            for (int p = 0; p < particles.Length; p++)
            {
                ref readonly var particle = ref particles[p];
                float size = system.SizeOf(particle);
                if (size <= 0f)
                {
                    continue;
                }
                var rotation = Quaternion.CreateFromAxisAngle(TumbleAxis, particle.Rotation * MathF.PI / 180f);
                Cube(particle.Position, size, rotation, system.ColorOf(particle));
            }
        }
    }

    private void DrawWorldTexts(SceneRenderQueue queue, EngineCamera camera, int width, int height)
    {
        var texts = queue.Texts;
        var screen = new Vector2(width, height);
        float pixelsPerUnitAtDepthOne = height / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        for (int i = 0; i < texts.Count; i++)
        {
            var label = texts[i];
            var projected = camera.WorldToScreenPoint(label.Transform.Position, screen);
            if (projected.Z <= camera.NearClip)
            {
                continue;
            }
            float size = label.WorldHeight * pixelsPerUnitAtDepthOne / projected.Z;
            if (size < 1f)
            {
                continue;
            }
            var extent = _font.Measure(label.Text, size);
            float x = label.Alignment switch
            {
                WorldTextAlignment.Left => projected.X,
                WorldTextAlignment.Right => projected.X - extent.X,
                _ => projected.X - extent.X * 0.5f,
            };
            // Engine screen points are bottom-left; Raylib draws top-down.
            var topLeft = new Vector2(x, height - projected.Y - extent.Y * 0.5f);
            // Off the screen, shadow and a glyph's overhang included: the tower's labels mostly are, and each of
            // their glyphs would still be drawn.
            float margin = size * 0.25f;
            if (topLeft.X - margin >= width || topLeft.Y - margin >= height
                || topLeft.X + extent.X + margin <= 0f || topLeft.Y + extent.Y + margin <= 0f)
            {
                continue;
            }
            var color = label.Color;
            var shadow = new Vector4(0f, 0f, 0f, color.W * 0.35f);
            var shadowAt = topLeft + new Vector2(size * 0.04f, size * 0.06f);
            _font.Draw(label.Text, shadowAt, size, ToColor(shadow));
            _font.Draw(label.Text, topLeft, size, ToColor(color));
            if (_recording is { } recording)
            {
                int index = recording.Text(label.Text);
                recording.Add(new DrawOp(DrawOpKind.WorldText) { Index = index, Point = shadowAt, B = size, Color = ToColor(shadow) });
                recording.Add(new DrawOp(DrawOpKind.WorldText) { Index = index, Point = topLeft, B = size, Color = ToColor(color) });
            }
        }
    }

    /// <summary>Unit vector across a ribbon running along a→b at <paramref name="at"/>, facing the camera.</summary>
    private Vector3 Side(Vector3 a, Vector3 b, Vector3 at)
    {
        var along = b - a;
        var toCamera = _viewPosition - at;
        var side = Vector3.Cross(along, toCamera);
        float length = side.Length();
        return length < 1e-6f ? Vector3.Zero : side / length;
    }

    private void Quad(Vector3 a0, Vector3 a1, Vector3 b1, Vector3 b0, Color colorA, Color colorB)
    {
        if (_recording is { } recording)
        {
            recording.Triangle(a0, colorA, a1, colorA, b1, colorB);
            recording.Triangle(a0, colorA, b1, colorB, b0, colorB);
        }
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin((int)DrawMode.Triangles);
        Vertex(a0, colorA);
        Vertex(a1, colorA);
        Vertex(b1, colorB);
        Vertex(a0, colorA);
        Vertex(b1, colorB);
        Vertex(b0, colorB);
        Rlgl.End();
    }

    private void Cube(Vector3 centre, float size, Quaternion rotation, Vector4 color)
    {
        float h = size * 0.5f;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -h : h, (c & 2) == 0 ? -h : h, (c & 4) == 0 ? -h : h);
            _corners[c] = centre + Vector3.Transform(corner, rotation);
        }
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.Begin((int)DrawMode.Triangles);
        Face(0, 2, 6, 4, -Vector3.UnitX, rotation, color);
        Face(1, 5, 7, 3, Vector3.UnitX, rotation, color);
        Face(0, 4, 5, 1, -Vector3.UnitY, rotation, color);
        Face(2, 3, 7, 6, Vector3.UnitY, rotation, color);
        Face(0, 1, 3, 2, -Vector3.UnitZ, rotation, color);
        Face(4, 6, 7, 5, Vector3.UnitZ, rotation, color);
        Rlgl.End();
    }

    private void Face(int a, int b, int c, int d, Vector3 localNormal, Quaternion rotation, Vector4 color)
    {
        float shade = SceneLight.Shade(Vector3.Transform(localNormal, rotation));
        var shaded = ToColor(new Vector4(color.X * shade, color.Y * shade, color.Z * shade, color.W));
        if (_recording is { } recording)
        {
            recording.Triangle(_corners[a], shaded, _corners[b], shaded, _corners[c], shaded);
            recording.Triangle(_corners[a], shaded, _corners[c], shaded, _corners[d], shaded);
        }
        Vertex(_corners[a], shaded);
        Vertex(_corners[b], shaded);
        Vertex(_corners[c], shaded);
        Vertex(_corners[a], shaded);
        Vertex(_corners[c], shaded);
        Vertex(_corners[d], shaded);
    }

    private static void Vertex(Vector3 v, Color color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}
