using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Gameplay;

/// <summary>A shot's flight: how fast the tip goes, what it hooks, what stops it and what it passes through.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RopeFlightTests : IDisposable
{
    private const float Step = 100f / 60f; // the default tip speed over one physics step

    public RopeFlightTests() => GlobalSettings.ResetForTests();

    public void Dispose() => GlobalSettings.ResetForTests();

    [Fact]
    public void The_tip_flies_a_step_at_a_time_and_hooks_the_first_obstacle_it_meets()
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        var near = s.Box(new Vector2(0f, 10f), new Vector2(4f, 1f), "Near"); // underside at 9.5
        s.Box(new Vector2(0f, 20f), new Vector2(4f, 1f), "Far");
        var rope = ball.Rope!;
        var line = rope.GetComponent<LineRenderer>()!;

        s.TouchDown(new Vector2(0f, 30f));
        s.Frames(1);
        Assert.Equal(RopeState.Shoot, rope.State);

        for (int k = 1; k <= 5; k++)
        {
            s.Frames(1);
            Assert.Equal(RopeState.Shoot, rope.State);
            Assert.Equal(k * Step, rope.Transform.Position.Y, 3);
            Assert.Equal(0f, rope.Transform.Position.X, 3);
            Assert.True(line.Visible);
            Assert.Equal(rope.Transform.Position, line.GetPosition(0));
            Assert.Equal(Vector3.Zero, line.GetPosition(1));
        }

        s.Frames(1); // 10 units flown: the underside at 9.5 is met
        Assert.Equal(RopeState.Connected, rope.State);
        Assert.Equal(9.5f, rope.Transform.Position.Y, 3);
        Assert.Equal(9.5f, rope.Length, 3);
        Assert.Equal(-1f, rope.Direction.Y, 3);
        var hook = rope.GetComponent<FixedJoint2D>()!;
        var spring = rope.GetComponent<SpringJoint2D>()!;
        Assert.Same(near.GetComponent<Rigidbody2D>(), hook.ConnectedBody);
        Assert.Same(ball.GetComponent<Rigidbody2D>(), spring.ConnectedBody);
        Assert.True(hook.Enabled && spring.Enabled);
        Assert.True(line.Visible);
    }

    public enum Blocker
    {
        /// <summary>A box on another layer in front of the obstacle.</summary>
        OtherLayerInFront,

        /// <summary>The first obstacle carries the marker on its body's object.</summary>
        MarkedObstacle,

        /// <summary>The marker sits on a child collider, not on the body's object: it does not count.</summary>
        MarkerOnChildCollider,

        /// <summary>The first obstacle has no body of its own.</summary>
        ObstacleWithoutBody,
    }

    public static TheoryData<Blocker, string?, int> BlockerCases => new()
    {
        // what stands in the way; what the rope ends hooked to (null: nothing); physics steps until the flight ends
        { Blocker.OtherLayerInFront, "Near", 6 },
        { Blocker.MarkedObstacle, null, 6 },
        { Blocker.MarkerOnChildCollider, "Near", 6 },
        // The tip stops at its surface, every later cast meets it again, and the reach runs out after 1 s.
        { Blocker.ObstacleWithoutBody, null, 60 },
    };

    [Theory]
    [MemberData(nameof(BlockerCases))]
    public void What_the_rope_hooks_and_what_stops_it(Blocker blocker, string? hooked, int steps)
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        var near = blocker == Blocker.ObstacleWithoutBody
            ? s.Box(new Vector2(0f, 10f), new Vector2(4f, 1f), "Near", withBody: false)
            : s.Box(new Vector2(0f, 10f), new Vector2(4f, 1f), "Near");
        var far = s.Box(new Vector2(0f, 20f), new Vector2(4f, 1f), "Far");
        switch (blocker)
        {
            case Blocker.OtherLayerInFront:
                s.Box(new Vector2(0f, 5f), new Vector2(4f, 1f), "Scenery", layer: "Default");
                break;
            case Blocker.MarkedObstacle:
                near.AddComponent<DisableHook>();
                break;
            case Blocker.MarkerOnChildCollider:
                near.GetComponent<BoxCollider2D>()!.Enabled = false;
                var child = s.Engine.Scene.CreateObject("NearCollider", near.Transform);
                child.Layer = near.Layer;
                child.AddComponent<BoxCollider2D>().Size = new Vector2(4f, 1f);
                child.AddComponent<DisableHook>();
                break;
        }
        var rope = ball.Rope!;

        s.TouchDown(new Vector2(0f, 30f));
        s.Frames(1);
        int taken = s.FramesUntil(() => rope.State != RopeState.Shoot);

        Assert.Equal(steps, taken);
        Assert.Equal(9.5f, rope.Transform.Position.Y, 3);
        var hook = rope.GetComponent<FixedJoint2D>()!;
        if (hooked is null)
        {
            Assert.Equal(RopeState.Disconnected, rope.State);
            Assert.False(rope.GetComponent<LineRenderer>()!.Visible);
            Assert.False(hook.Enabled);
            // It does not fly on to the obstacle behind.
            s.Frames(30);
            Assert.Equal(RopeState.Disconnected, rope.State);
            Assert.Equal(9.5f, rope.Transform.Position.Y, 3);
        }
        else
        {
            Assert.Equal(RopeState.Connected, rope.State);
            Assert.Same((hooked == "Near" ? near : far).GetComponent<Rigidbody2D>(), hook.ConnectedBody);
        }
    }

    [Theory]
    [InlineData(100f, 100f, 60)] // the defaults: one second of physics time
    [InlineData(50f, 100f, 30)]
    [InlineData(100f, 50f, 120)]
    [InlineData(30f, 100f, 18)]
    public void A_shot_that_finds_nothing_lasts_its_reach_over_its_speed(float reach, float speed, int steps)
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        var rope = ball.Rope!;
        rope.RopeMaxDistance = reach;
        rope.RopeShootSpeed = speed;
        var line = rope.GetComponent<LineRenderer>()!;

        s.TouchDown(new Vector2(3f, 25f));
        s.Frames(1);
        s.Frames(steps - 1);
        Assert.Equal(RopeState.Shoot, rope.State);
        Assert.True(line.Visible);

        s.Frames(1);
        Assert.Equal(RopeState.Disconnected, rope.State);
        Assert.False(line.Visible);
        // The tip got to the full reach along the aim before it was put away.
        Assert.InRange(BallScene.XY(rope.Transform.Position).Length(), reach, reach + speed / 60f);
        Assert.Equal(3f / 25f, rope.Transform.Position.X / rope.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(12f, 10f)]
    [InlineData(-8f, 14f)]
    [InlineData(-15f, -2f)]
    public void The_rope_flies_towards_the_touched_point_of_the_level_plane(float x, float y)
    {
        var s = new BallScene();
        var ball = s.SpawnBall(new Vector2(1f, -3f));
        var rope = ball.Rope!;
        var aim = new Vector2(x, y);
        var expected = Vector2.Normalize(aim - new Vector2(1f, -3f));

        s.TouchDown(aim);
        s.Frames(4);

        var flown = BallScene.XY(rope.Transform.Position) - new Vector2(1f, -3f);
        Assert.Equal(3 * Step, flown.Length(), 3);
        Assert.Equal(expected.X, flown.X / flown.Length(), 3);
        Assert.Equal(expected.Y, flown.Y / flown.Length(), 3);
    }

    [Fact]
    public void Each_cast_starts_from_where_the_ball_is_now()
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        var rope = ball.Rope!;
        s.TouchDown(new Vector2(0f, 30f));
        s.Frames(1);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(6f, 0f);

        s.Frames(10);

        var ballPosition = ball.GetComponent<Rigidbody2D>()!.Position;
        Assert.Equal(1f, ballPosition.X, 3);
        Assert.Equal(ballPosition.X, rope.Transform.Position.X, 3);
        Assert.Equal(10 * Step, rope.Transform.Position.Y, 3);
    }

    [Fact]
    public void Lifted_during_the_flight_the_rope_still_flies_one_more_step_and_may_hook()
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        var obstacle = s.Box(new Vector2(0f, 10f), new Vector2(4f, 1f)); // met by the sixth flight step
        var rope = ball.Rope!;

        s.TouchDown(new Vector2(0f, 30f));
        s.Frames(5); // the touch, then four flight steps
        s.TouchUp();
        s.Frames(1); // the fifth step flies, then the lift releases
        Assert.Equal(RopeState.Disconnected, rope.State);
        Assert.Equal(5 * Step, rope.Transform.Position.Y, 3);

        s.Frames(1); // the sixth step, after the release, still flies and meets the obstacle
        Assert.Equal(RopeState.Connected, rope.State);
        Assert.Same(obstacle.GetComponent<Rigidbody2D>(), rope.GetComponent<FixedJoint2D>()!.ConnectedBody);

        // No finger is down, and a release that changes nothing does nothing: the ball keeps swinging.
        ball.SetInput(false);
        s.Frames(10);
        Assert.Equal(RopeState.Connected, rope.State);

        // The next touch and lift work as usual.
        s.TouchDown(new Vector2(0f, 30f));
        s.Frames(1);
        Assert.Equal(RopeState.Shoot, rope.State);
        s.TouchUp();
        s.Frames(2);
        Assert.Equal(RopeState.Disconnected, rope.State);
    }

    [Fact]
    public void A_second_touch_state_change_to_down_does_not_shoot_again()
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        var rope = ball.Rope!;

        s.TouchDown(new Vector2(0f, 30f));
        s.Frames(4);
        ball.SetInput(true); // already down: no new shot restarting the flight
        s.Frames(1);

        Assert.Equal(RopeState.Shoot, rope.State);
        Assert.Equal(4 * Step, rope.Transform.Position.Y, 3);
    }
}
