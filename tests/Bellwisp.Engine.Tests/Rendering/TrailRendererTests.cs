/*
 * Checks which positions a trail records as its object moves, how they age out, and how width and
 * colour run along it. Tests move the object along x with Step, one frame at a time, so the x of a
 * point tells which step recorded it. Points live in a ring of limited capacity and are read
 * oldest first.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Rendering;

namespace Bellwisp.Engine.Tests.Rendering;

public class TrailRendererTests
{
    private static (GameEngine Engine, TrailRenderer Trail) MovingTrail()
    {
        var engine = TestEngine.Create();
        var trail = engine.Scene.CreateObject("trail").AddComponent<TrailRenderer>();
        trail.Lifetime = 0.5f;
        trail.MinVertexDistance = 0.1f;
        return (engine, trail);
    }

    /// <summary>
    /// Moves first and then runs the frame, so the frame records the new position.
    /// </summary>
    private static void Step(GameEngine engine, TrailRenderer trail, float dx)
    {
        trail.Transform.Position += new Vector3(dx, 0, 0);
        engine.RunFrame(TestEngine.Frame);
    }

    [Fact]
    public void Records_positions_that_moved_far_enough_oldest_first_and_drops_them_after_the_lifetime()
    {
        var (engine, trail) = MovingTrail();
        engine.RunFrame(TestEngine.Frame);
        Step(engine, trail, 1f);
        Step(engine, trail, 0.05f); // under the minimum distance: not recorded
        // The object visits 0, 1, 1.05 and 2.05. The distance is measured from the last recorded
        // point, so 1.05 is skipped and 2.05 kept.
        Step(engine, trail, 1f);

        Assert.Equal(3, trail.PointCount);
        Assert.Equal(0f, trail.GetPoint(0).X, 4);
        Assert.Equal(1f, trail.GetPoint(1).X, 4);
        Assert.Equal(2.05f, trail.GetPoint(2).X, 4);
        Assert.Equal(3f / 60f, trail.GetPointAge(0), 4);

        // The oldest point reaches 0.05 + 0.4 = 0.45 s, still under 0.5 s. After 0.15 s more even
        // the youngest is 0.55 s old.
        engine.RunSeconds(0.4);
        Assert.Equal(3, trail.PointCount);
        engine.RunSeconds(0.15);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Not_emitting_records_nothing_while_old_points_still_age_out()
    {
        var (engine, trail) = MovingTrail();
        Step(engine, trail, 1f);
        Step(engine, trail, 1f);
        trail.Emitting = false;
        for (int i = 0; i < 10; i++)
        {
            Step(engine, trail, 1f);
        }
        // The ten frames take a sixth of a second, too short for the two recorded points to
        // expire.
        Assert.Equal(2, trail.PointCount);
        engine.RunSeconds(0.5);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_paused_clock_freezes_the_trail_and_clear_empties_it()
    {
        var (engine, trail) = MovingTrail();
        Step(engine, trail, 1f);
        Step(engine, trail, 1f);
        engine.Time.TimeScale = 0f;
        // Two seconds are four lifetimes, so the points would be gone if they aged by unscaled
        // time.
        engine.RunSeconds(2);
        Assert.Equal(2, trail.PointCount);

        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_full_ring_keeps_the_newest_points()
    {
        var (engine, trail) = MovingTrail();
        trail.Capacity = 4;
        for (int i = 1; i <= 10; i++)
        {
            Step(engine, trail, 1f);
        }
        Assert.Equal(4, trail.PointCount);
        // Ten frames are shorter than the lifetime, so the points 1 to 6 were pushed out by newer
        // ones and not by age.
        Assert.Equal([7f, 8f, 9f, 10f], Enumerable.Range(0, 4).Select(i => trail.GetPoint(i).X));
    }

    [Fact]
    public void A_ring_that_is_never_full_goes_round_as_its_points_age_out()
    {
        var (engine, trail) = MovingTrail();
        trail.Capacity = 8;
        // 0.06 s lies between three frames (0.05) and four (0.067), so points aged 0 to 3 frames
        // remain. The 21 steps take the ring of 8 round more than twice.
        trail.Lifetime = 0.06f; // four frames' points live
        for (int i = 1; i <= 21; i++)
        {
            Step(engine, trail, 1f);
        }
        Assert.Equal(4, trail.PointCount);
        Assert.Equal([18f, 19f, 20f, 21f], Enumerable.Range(0, 4).Select(i => trail.GetPoint(i).X));
        Assert.Equal(3f / 60f, trail.GetPointAge(0), 4);
    }

    [Theory]
    [InlineData(0f, 0.6f, 1f)]
    [InlineData(0.5f, 0.3f, 0.5f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(2f, 0f, 0f)]
    public void Width_and_alpha_blend_from_the_head_to_the_tail(float t, float width, float alpha)
    {
        var (_, trail) = MovingTrail();
        trail.WidthMultiplier = 0.6f;
        trail.StartColor = new Vector4(1, 0.5f, 0, 1);

        // Width is 0.6 * (1 - t) and alpha 1 - t; a t beyond the tail, such as 2, gives the same
        // as 1.
        Assert.Equal(width, trail.WidthAt(t), 4);
        Assert.Equal(alpha, trail.ColorAt(t).W, 4);
    }
}
