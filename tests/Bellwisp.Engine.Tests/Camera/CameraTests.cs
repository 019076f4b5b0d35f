/*
 * Tests the camera's projection, its rays onto a plane and its sphere visibility test. Most cases
 * start from MainCamera, which looks along positive z at the level plane z = 0, so expected values
 * follow from simple trigonometry. Two further tests run seeded random rounds: one samples points
 * of spheres to look for wrongly hidden ones, the other compares a long-used camera with a new one
 * after each change. The seeds are fixed, so a failing round comes back on the next run.
 */
using System.Numerics;
using Bellwisp.Engine.Camera;

namespace Bellwisp.Engine.Tests.Camera;

public class CameraTests
{
    /// <summary>
    /// Makes a tagged camera with a vertical field of view of 60 degrees. It is left unturned, so
    /// with the default z the level plane lies 80 units in front of it.
    /// </summary>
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
        // The z of a screen point is the depth in front of the camera in world units, here from
        // -80 to 0.
        Assert.Equal(80f, centre.Z, 3);
        Assert.True(right.X > centre.X);
        Assert.True(up.Y > centre.Y);
        // The top of the vertical field of view is the top of the screen.
        float halfHeight = 80f * MathF.Tan(30f * MathF.PI / 180f);
        // Half of 60 degrees at depth 80 reaches 80 * tan(30°) = 46.19 units up, which must land
        // on the top row, 1920.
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
        // Off the axis in both x and y, so a ray or projection that left out the camera's position
        // would not come back to the same point.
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
        // The ray starts at z = -5 and runs away from the plane z = 0, so the crossing lies behind
        // its start. The next ray runs along the plane and has no crossing at all.
        Assert.False(plane.Raycast(new Ray(new Vector3(0, 0, -5), -Vector3.UnitZ), out _));
        Assert.False(plane.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitX), out _));
        Assert.True(plane.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out float d));
        Assert.Equal(5f, d, 5);
    }

    /// <summary>
    /// At depth 80 the view is 46.19 units high from the centre and, at 1080 by 1920, 25.98 wide.
    /// Distance counts at right angles to the slanted side plane: x = 30 is 4.02 past the edge but
    /// only 3.8 from the plane, so radius 4 reaches it and radius 3 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(0f, 46.7f, 0f, 1f, true)] // over the top edge (46.19 at this depth) by less than its radius
    [InlineData(0f, 60f, 0f, 1f, false)]
    [InlineData(30f, 0f, 0f, 4f, true)] // 3.8 beyond the right edge's plane
    [InlineData(30f, 0f, 0f, 3f, false)]
    [InlineData(0f, 0f, -90f, 1f, false)] // behind the camera
    [InlineData(0f, 0f, -79.8f, 1f, true)] // reaching past the near plane
    [InlineData(0f, 0f, 1000f, 1f, false)] // beyond the far plane
    public void A_sphere_may_be_seen_unless_it_is_wholly_outside_the_view(float x, float y, float z, float radius, bool expected)
    {
        var engine = TestEngine.Create();
        engine.Screen.Width = 1080;
        engine.Screen.Height = 1920;
        var camera = MainCamera(engine);

        Assert.Equal(expected, camera.MaySee(new Vector3(x, y, z), radius));
    }

    /// <summary>
    /// Checks one direction only: a sphere with a sampled point on screen must be reported as
    /// visible. MaySee may also say yes when no sampled point was on screen, since that costs
    /// nothing but precision.
    /// </summary>
    [Fact]
    public void A_sphere_with_any_point_on_screen_may_be_seen_whichever_way_the_camera_looks()
    {
        var engine = TestEngine.Create();
        engine.Screen.Width = 540;
        engine.Screen.Height = 960;
        var camera = MainCamera(engine);
        var random = new Random(5);
        int seen = 0, unseen = 0;
        for (int round = 0; round < 3000; round++)
        {
            camera.Transform.Position = new Vector3(random.NextSingle() * 20 - 10, random.NextSingle() * 20 - 10, -60f);
            camera.Transform.EulerAngles = new Vector3(random.NextSingle() * 30 - 15, random.NextSingle() * 30 - 15, random.NextSingle() * 360);
            // The z range of -70 to 30 starts behind the camera's -60, so spheres behind and
            // around the camera are tried too.
            var centre = new Vector3(random.NextSingle() * 140 - 70, random.NextSingle() * 140 - 70, random.NextSingle() * 100 - 70);
            float radius = random.NextSingle() * 8;
            bool onScreen = false;
            for (int i = 0; i < 200 && !onScreen; i++)
            {
                var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
                // The factor under the root is below 1, so the point stays inside the sphere.
                var point = camera.WorldToScreenPoint(centre + direction * (radius * MathF.Sqrt(random.NextSingle())));
                // The depth has to be checked as well, because a point behind the camera can still
                // project to coordinates within the screen.
                onScreen = point.Z > camera.NearClip && point.X is >= 0 and <= 540 && point.Y is >= 0 and <= 960;
            }
            bool maySee = camera.MaySee(centre, radius);
            Assert.True(maySee || !onScreen, $"a sphere at {centre}, radius {radius}, shows a point on screen");
            if (maySee)
            {
                seen++;
            }
            else
            {
                unseen++;
            }
        }
        Assert.True(seen > 300 && unseen > 300, $"{seen} seen, {unseen} not"); // both sides of the test were tried
    }

    /// <summary>The camera keeps its axes, its field's tangents and its clip planes between calls; a move, a turn, a new
    /// field of view, new clip planes or a new screen must give what a camera that never saw the old view gives, to the bit.</summary>
    [Fact]
    public void The_kept_view_answers_as_a_fresh_camera_does_after_every_change()
    {
        var engine = TestEngine.Create();
        var camera = MainCamera(engine);
        var random = new Random(11);
        // Holds the angles last set, because angles read back from a rotation need not have the
        // same bits as those put in.
        var euler = Vector3.Zero;
        for (int round = 0; round < 2000; round++)
        {
            // At most one kind of change is made per round, and changes pile up over the rounds. A
            // kept value that misses its own change is therefore not hidden by another one made at
            // the same time.
            switch (random.Next(6))
            {
                case 0:
                    camera.Transform.Position += new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 0f);
                    break;
                case 1:
                    euler = new Vector3(random.NextSingle() * 30 - 15, random.NextSingle() * 30 - 15, random.NextSingle() * 360);
                    camera.Transform.EulerAngles = euler;
                    break;
                case 2:
                    camera.FieldOfView = 30f + random.NextSingle() * 60f;
                    break;
                case 3:
                    engine.Screen.Width = 300 + random.Next(800);
                    // One screen change in ten gives a height of 0, where the two cameras must
                    // still agree.
                    engine.Screen.Height = random.Next(10) == 0 ? 0 : 300 + random.Next(1600);
                    break;
                case 4:
                    // The ranges overlap, so near can exceed far, as with 28 and 22; only
                    // agreement is asked for, not a sensible view.
                    camera.NearClip = 0.1f + random.NextSingle() * 30f;
                    camera.FarClip = 20f + random.NextSingle() * 60f;
                    break;
                default:
                    break; // the same view asked again
            }
            // A new camera has nothing kept from earlier rounds, so its answers serve as the
            // reference.
            var fresh = engine.Scene.CreateObject("fresh").AddComponent<Engine.Camera.Camera>();
            // Set through the same calls, so that the pose has the same bits.
            fresh.Transform.LocalPosition = camera.Transform.LocalPosition;
            fresh.Transform.EulerAngles = euler;
            fresh.FieldOfView = camera.FieldOfView;
            (fresh.NearClip, fresh.FarClip) = (camera.NearClip, camera.FarClip);
            var world = new Vector3(random.NextSingle() * 80 - 40, random.NextSingle() * 80 - 40, random.NextSingle() * 40 - 20);
            float radius = random.NextSingle() * 6;
            Assert.Equal(fresh.MaySee(world, radius), camera.MaySee(world, radius));
            var expected = fresh.WorldToScreenPoint(world);
            var actual = camera.WorldToScreenPoint(world);
            // Comparing bits tells 0 from -0 and lets equal NaNs match, neither of which == on
            // floats would do.
            Assert.True(BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X)
                && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y)
                && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(actual.Z),
                $"round {round}: {actual} against {expected}");
            // Destruction is carried out during a frame, so one is run to keep the 2000 reference
            // cameras from piling up in the scene.
            engine.Scene.Destroy(fresh.GameObject);
            engine.RunFrames(1);
        }
    }
}
