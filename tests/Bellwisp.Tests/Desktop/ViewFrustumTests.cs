using System.Numerics;
using Bellwisp.Desktop;
using Bellwisp.Engine.Core;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Tests.Desktop;

/// <summary>The window's view test against the camera the game uses: a level camera 80 units in front of the level.</summary>
public class ViewFrustumTests
{
    private const int Width = 540;
    private const int Height = 960;

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, true)] // in the middle of the picture
    [InlineData(0f, 200f, 0f, 1f, 1f, 0f, false)] // far above the top edge
    [InlineData(0f, -200f, 0f, 1f, 1f, 0f, false)] // far below
    [InlineData(28f, 0f, 0f, 1f, 1f, 0f, false)] // just past the right edge (about 26 units out at this depth)
    [InlineData(25f, 0f, 0f, 1f, 1f, 0f, true)] // just inside it
    [InlineData(0f, 0f, -200f, 1f, 1f, 0f, false)] // behind the camera
    [InlineData(250f, 0f, 0f, 460f, 1f, 0f, true)] // a long bar centred off screen that reaches into it
    [InlineData(0f, 52f, 0f, 20f, 1f, 45f, true)] // centre above the top edge, a turned corner reaching down into view
    [InlineData(0f, 60f, 0f, 20f, 1f, 0f, false)] // the same bar unturned stays above
    public void A_box_is_kept_when_any_of_it_may_show(float x, float y, float z, float sizeX, float sizeY, float turnDegrees, bool kept)
    {
        var frustum = LevelCameraFrustum(out _);
        var model = Matrix4x4.CreateScale(sizeX, sizeY, 1f) * Matrix4x4.CreateRotationZ(turnDegrees * MathF.PI / 180f)
            * Matrix4x4.CreateTranslation(x, y, z);
        Assert.Equal(kept, frustum.MayShow(model, new Vector3(0.5f)));
    }

    /// <summary>Against brute force: any sampled point of a box inside OpenGL's clip volume means the box is kept.</summary>
    [Fact]
    public void No_box_with_a_point_in_view_is_ever_skipped()
    {
        var frustum = LevelCameraFrustum(out var viewProjection);
        var random = new Random(5);
        int skipped = 0;
        for (int n = 0; n < 400; n++)
        {
            var scale = new Vector3(Next(random, 0.2f, 30f), Next(random, 0.2f, 30f), Next(random, 0.2f, 30f));
            var turn = Quaternion.CreateFromYawPitchRoll(Next(random, 0f, 6.3f), Next(random, 0f, 6.3f), Next(random, 0f, 6.3f));
            var at = new Vector3(Next(random, -70f, 70f), Next(random, -90f, 90f), Next(random, -100f, 60f));
            var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at);
            bool mayShow = frustum.MayShow(model, new Vector3(0.5f));
            if (!mayShow)
            {
                skipped++;
                Assert.False(AnyPointInView(model, viewProjection), $"box {n} at {at} was skipped but shows");
            }
        }
        // The random boxes must have put the skipping to work, or the check above proved nothing.
        Assert.InRange(skipped, 40, 360);
    }

    private static ViewFrustum LevelCameraFrustum(out Matrix4x4 viewProjection)
    {
        var engine = new GameEngine();
        var go = engine.Scene.CreateObject("camera");
        go.Transform.Position = new Vector3(0f, 0f, -80f);
        var camera = go.AddComponent<EngineCamera>();
        var (view, projection) = SceneDrawer.CameraMatrices(camera, Width, Height);
        viewProjection = view * projection;
        return new ViewFrustum(viewProjection);
    }

    private static bool AnyPointInView(Matrix4x4 model, Matrix4x4 viewProjection)
    {
        const int steps = 8;
        for (int i = 0; i <= steps; i++)
        {
            for (int j = 0; j <= steps; j++)
            {
                for (int k = 0; k <= steps; k++)
                {
                    var local = new Vector3(i, j, k) / steps - new Vector3(0.5f);
                    var clip = Vector4.Transform(new Vector4(Vector3.Transform(local, model), 1f), viewProjection);
                    if (clip.W > 0f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && MathF.Abs(clip.Z) <= clip.W)
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
