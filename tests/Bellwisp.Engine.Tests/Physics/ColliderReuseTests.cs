using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Physics;

/// <summary>
/// A collider switched off keeps what it built (its own static body, or its fixtures on a body switched off with
/// it), so pickups and recycled balls cost nothing to bring back; what comes back must still be where and as big
/// as its object is now, and nothing kept may collide while its collider is off.
/// </summary>
public class ColliderReuseTests
{
    private const float Radius = 0.5f;

    /// <summary>Bytes allocated on this thread by an off/on cycle of the object, after one cycle to warm up.</summary>
    private static long CycleBytes(GameObject go, Action whileOff)
    {
        // One cycle first, with the change made while off, so that first calls (the runtime's own set-up of a
        // method it runs for the first time books bytes to the thread) fall outside the measured one.
        go.SetActive(false);
        whileOff();
        go.SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        go.SetActive(false);
        whileOff();
        go.SetActive(true);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void A_ball_switched_off_and_on_again_allocates_nothing_and_rests_at_the_size_it_comes_back_at(float scale)
    {
        var engine = TestEngine.Create();
        PhysicsScene.Ground(engine);
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, Radius), Radius);
        engine.RunSeconds(0.5);

        long bytes = CycleBytes(ball.GameObject, () =>
        {
            ball.Transform.Position = new Vector3(2f, 6f, 0f);
            ball.Transform.LocalScale = new Vector3(scale);
        });
        engine.RunSeconds(3.0);

        Assert.Equal(0, bytes);
        Assert.Equal(2f, ball.Transform.Position.X, 2);
        Assert.Equal(Radius * scale, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_static_wall_switched_off_and_on_again_allocates_nothing_and_blocks_where_it_was_moved_to()
    {
        var engine = TestEngine.Create();
        var ground = PhysicsScene.Ground(engine);
        engine.RunFrames(2);

        long bytes = CycleBytes(ground.GameObject, () => ground.Transform.Position = new Vector3(0f, -5.5f, 0f));
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, Radius), Radius);
        engine.RunSeconds(3.0);

        Assert.Equal(0, bytes);
        Assert.Equal(-5f + Radius, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_collider_switched_off_while_its_object_is_off_does_not_come_back_with_the_body()
    {
        var engine = TestEngine.Create();
        PhysicsScene.Ground(engine);
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, Radius), Radius);
        engine.RunSeconds(0.5);

        ball.GameObject.SetActive(false);
        ball.GetComponent<CircleCollider2D>()!.Enabled = false;
        ball.GameObject.SetActive(true);
        engine.RunSeconds(1.0);

        Assert.True(ball.Transform.Position.Y < -2f, $"the ball rests at {ball.Transform.Position.Y}: its kept fixture still collides");
    }

    [Fact]
    public void A_kept_collider_that_changed_size_while_off_comes_back_at_the_new_size()
    {
        var engine = TestEngine.Create();
        var ground = PhysicsScene.Ground(engine);
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, Radius), Radius);
        engine.RunSeconds(0.5);

        ground.GameObject.SetActive(false);
        ground.Size = new Vector2(40f, 5f); // top now 2 units higher
        ball.GameObject.SetActive(false);
        ball.GetComponent<CircleCollider2D>()!.Radius = 1f;
        ball.Transform.Position = new Vector3(0f, 6f, 0f);
        ground.GameObject.SetActive(true);
        ball.GameObject.SetActive(true);
        engine.RunSeconds(3.0);

        Assert.Equal(2f + 1f, ball.Transform.Position.Y, 1);
    }
}
