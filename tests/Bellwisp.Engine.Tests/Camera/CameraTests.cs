using System.Numerics;
using Bellwisp.Engine.Camera;

namespace Bellwisp.Engine.Tests.Camera;

public class CameraTests
{
    private static Engine.Camera.Camera MainCamera(GameEngine engine, float z = -80f)
    {
        var go = engine.Scene.CreateObject("Main Camera");
        go.Tag = Engine.Camera.Camera.MainCameraTag;
        go.Transform.Position = new Vector3(0, 0, z);
        var camera = go.AddComponent<Engine.Camera.Camera>();
        camera.FieldOfView = 60f;
        return camera;
    }

    [Fact]
    public void Positive_x_is_on_the_right_and_positive_y_is_up_with_origin_bottom_left()
    {
        var engine = TestEngine.Create();
        engine.Screen.Width = 1080;
        engine.Screen.Height = 1920;
        var camera = MainCamera(engine);

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        var right = camera.WorldToScreenPoint(new Vector3(10, 0, 0));
        var up = camera.WorldToScreenPoint(new Vector3(0, 10, 0));

        Assert.Equal(540f, centre.X, 2);
        Assert.Equal(960f, centre.Y, 2);
        Assert.Equal(80f, centre.Z, 3);
        Assert.True(right.X > centre.X);
        Assert.True(up.Y > centre.Y);
        // The top of the vertical field of view is the top of the screen.
        float halfHeight = 80f * MathF.Tan(30f * MathF.PI / 180f);
        Assert.Equal(1920f, camera.WorldToScreenPoint(new Vector3(0, halfHeight, 0)).Y, 1);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1080, 1920)]
    [InlineData(200, 1500)]
    [InlineData(1000, 30)]
    public void A_screen_point_cast_onto_the_level_plane_projects_back_to_itself(float x, float y)
    {
        var engine = TestEngine.Create();
        var camera = MainCamera(engine);
        camera.Transform.Position = new Vector3(4, 25, -60);

        Assert.True(camera.ScreenPointToPlane(new Vector2(x, y), out var world));
        Assert.Equal(0f, world.Z, 4);
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
    }

    [Fact]
    public void A_plane_behind_the_ray_or_parallel_to_it_is_not_hit()
    {
        var plane = WorldPlane.LevelPlane;
        Assert.False(plane.Raycast(new Ray(new Vector3(0, 0, -5), -Vector3.UnitZ), out _));
        Assert.False(plane.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitX), out _));
        Assert.True(plane.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out float d));
        Assert.Equal(5f, d, 5);
    }
}
