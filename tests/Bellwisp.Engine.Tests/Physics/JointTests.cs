/*
 * Checks that spring and fixed joints hold, move or release bodies as their settings change while
 * the engine runs. Each test places balls through PhysicsScene, adds a joint to one of them, lets
 * simulated seconds pass and compares the positions with values worked out from the starting
 * layout. A joint without a connected body is tied to the world. Most springs act without gravity,
 * so that nothing else moves the ball.
 */
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// The ball starts 6 from the origin on the x axis, so a distance of 6 leaves the spring
    /// unstretched and a smaller one pulls the ball inwards. A damping ratio of 1 is critical
    /// damping, which lets it settle without swinging to and fro.
    /// </summary>
    private static (GameEngine Engine, Rigidbody2D Ball, SpringJoint2D Spring) BallOnSpring(float distance)
    {
        var engine = TestEngine.Create();
        var ball = PhysicsScene.Ball(engine, new Vector2(6f, 0f), gravityScale: 0f);
        var spring = ball.GameObject.AddComponent<SpringJoint2D>();
        spring.ConnectedAnchor = Vector2.Zero; // the world origin
        spring.Distance = distance;
        spring.Frequency = 2f;
        spring.DampingRatio = 1f;
        return (engine, ball, spring);
    }

    [Fact]
    public void A_spring_pulls_its_body_to_its_distance_and_follows_a_new_one()
    {
        var (engine, ball, spring) = BallOnSpring(3f);
        engine.RunSeconds(3.0);
        Assert.Equal(3f, ball.Position.Length(), 1);

        spring.Distance = 1.5f;
        engine.RunSeconds(3.0);
        Assert.Equal(1.5f, ball.Position.Length(), 1);
        Assert.Equal(0f, ball.Position.Y, 3);
    }

    [Fact]
    public void A_spring_shortened_every_step_reels_its_body_in()
    {
        var (engine, ball, spring) = BallOnSpring(6f);
        var reel = ball.GameObject.AddComponent<Reel>();
        reel.Spring = spring;
        // The reel takes in one unit per second, so going from 6 to 2 needs 4 seconds; the last
        // half second lets the ball catch up.
        engine.RunSeconds(4.5);

        Assert.Equal(2f, spring.Distance, 3);
        Assert.Equal(2f, ball.Position.Length(), 1);
    }

    [Fact]
    public void A_disabled_spring_does_nothing_until_enabled()
    {
        var (engine, ball, spring) = BallOnSpring(3f);
        spring.Enabled = false;
        engine.RunSeconds(2.0);
        // Exact equality works here because neither gravity nor the disabled spring gives the ball
        // any speed.
        Assert.Equal(new Vector2(6f, 0f), ball.Position);
        Assert.False(spring.IsActing);

        spring.Enabled = true;
        engine.RunSeconds(3.0);
        Assert.Equal(3f, ball.Position.Length(), 1);
        Assert.True(spring.IsActing);
    }

    [Fact]
    public void A_spring_between_two_bodies_pulls_both_towards_their_middle()
    {
        var engine = TestEngine.Create();
        var left = PhysicsScene.Ball(engine, new Vector2(-3f, 0f), gravityScale: 0f);
        var right = PhysicsScene.Ball(engine, new Vector2(2f, 0f), gravityScale: 0f);
        var spring = left.GameObject.AddComponent<SpringJoint2D>();
        spring.ConnectedBody = right;
        spring.Distance = 2f;
        spring.DampingRatio = 1f;

        engine.RunSeconds(4.0);

        Assert.Equal(2f, Vector2.Distance(left.Position, right.Position), 1);
        // The spring pulls two like balls equally hard in opposite directions, so their middle
        // stays at (-3 + 2) / 2 = -0.5 while each moves 1.5, to about -1.5 and 0.5.
        Assert.Equal(-0.5f, (left.Position.X + right.Position.X) / 2f, 2);
    }

    [Fact]
    public void A_fixed_joint_keeps_the_pose_it_was_connected_at()
    {
        var engine = TestEngine.Create();
        var carrierObject = engine.Scene.CreateObject("carrier");
        var carrier = carrierObject.AddComponent<Rigidbody2D>();
        // A kinematic carrier keeps to its set velocities, so the ball's weight cannot drag it off
        // the path the expected values assume.
        carrier.BodyType = RigidbodyType2D.Kinematic;
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, 2f));
        var weld = ball.GameObject.AddComponent<FixedJoint2D>();
        weld.ConnectedBody = carrier;
        carrier.Velocity = new Vector2(1f, 0f);
        carrier.AngularVelocity = 45f;

        engine.RunSeconds(2.0);

        // The carrier moved 2 to the right and turned 90°: the ball, 2 above it, is now 2 to its left.
        Assert.Equal(0f, weld.ConnectedAnchor.X, 3);
        Assert.Equal(2f, weld.ConnectedAnchor.Y, 3);
        // The anchor stays (0, 2) in the carrier's own frame. Turned by 90° it becomes (-2, 0),
        // and with the carrier at (2, 0) the ball ends at the origin.
        Assert.Equal(0f, ball.Position.X, 1);
        Assert.Equal(0f, ball.Position.Y, 1);
        Assert.Equal(90f, ball.Rotation, 0);
    }

    [Fact]
    public void A_fixed_joint_to_the_world_holds_a_body_against_gravity()
    {
        var engine = TestEngine.Create();
        var ball = PhysicsScene.Ball(engine, new Vector2(3f, 4f));
        ball.GameObject.AddComponent<FixedJoint2D>();

        engine.RunSeconds(2.0);

        Assert.Equal(3f, ball.Position.X, 2);
        Assert.Equal(4f, ball.Position.Y, 1);
    }

    [Fact]
    public void A_fixed_joint_enabled_again_holds_the_body_where_it_is_now()
    {
        var engine = TestEngine.Create();
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, 4f));
        var weld = ball.GameObject.AddComponent<FixedJoint2D>();
        engine.RunSeconds(0.5);
        weld.Enabled = false;
        engine.RunSeconds(0.5);
        float released = ball.Position.Y;
        Assert.True(released < 3f);

        weld.Enabled = true;
        engine.RunSeconds(1.0);

        Assert.Equal(released, ball.Position.Y, 1);
        // Enabling takes the anchor afresh from the ball's present pose; had the first one been
        // kept, the ball would be pulled back up to 4.
        Assert.Equal(released, weld.ConnectedAnchor.Y, 3);
    }

    [Fact]
    public void Destroying_the_connected_body_leaves_the_joint_idle()
    {
        var engine = TestEngine.Create();
        var anchor = PhysicsScene.Ball(engine, new Vector2(0f, 5f), gravityScale: 0f);
        anchor.BodyType = RigidbodyType2D.Kinematic;
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, 3f));
        var weld = ball.GameObject.AddComponent<FixedJoint2D>();
        weld.ConnectedBody = anchor;
        engine.RunSeconds(0.5);
        Assert.Equal(3f, ball.Position.Y, 1);

        engine.Scene.Destroy(anchor.GameObject);
        engine.RunSeconds(0.5);

        Assert.True(weld.ConnectedBody == null);
        Assert.False(weld.IsActing);
        // While welded, the ball hung at 3, two below the anchor; dropping more than one unit
        // shows that nothing holds it any longer.
        Assert.True(ball.Position.Y < 2f);
    }

    private sealed class Reel : Component, IFixedUpdatable
    {
        public SpringJoint2D Spring { get; set; } = null!;

        public void FixedUpdate()
        {
            if (Spring.Distance > 2f)
            {
                // The lower bound keeps the last step from overshooting: 2.01 less a step of 0.02
                // gives 2, not 1.99.
                Spring.Distance = MathF.Max(2f, Spring.Distance - Time.DeltaTime);
            }
        }
    }
}
