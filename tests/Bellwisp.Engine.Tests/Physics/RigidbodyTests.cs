/*
 * Checks how a rigid body moves and how it stays in step with its transform, its colliders and its
 * parent. Each test builds its own engine, places objects through PhysicsScene or by hand, runs
 * whole frames or a stretch of seconds, and compares the result with simple mechanics. Traffic
 * goes both ways: a step writes the body's position into the transform, and a transform moved from
 * outside must carry the body with it. Tolerances leave room for stepping and contact, while exact
 * comparisons mark values that must not drift.
 */
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Gravity_scale_multiplies_the_fall(float scale)
    {
        var engine = TestEngine.Create();
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, 100f), gravityScale: scale);

        engine.RunSeconds(1.0);

        float fall = 0.5f * PhysicsScene.Gravity; // ½ g t² over one second
        // Stepping updates the velocity before the position, so at 60 steps a second the fall is
        // about 4.99 rather than 4.905, well inside the 0.15 margin. The margin uses the absolute
        // scale to keep the lower bound below the upper one for -1; at scale 0 it vanishes and the
        // ball must not move at all.
        Assert.InRange(100f - ball.Position.Y, scale * fall - MathF.Abs(scale) * 0.15f, scale * fall + MathF.Abs(scale) * 0.15f);
        Assert.Equal(-scale * PhysicsScene.Gravity, ball.Velocity.Y, 1);
        // No tolerance here: the transform has to hold the very number the body reports.
        Assert.Equal(ball.Position.Y, ball.Transform.Position.Y);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_its_gravity_scale_flips()
    {
        var engine = TestEngine.Create();
        PhysicsScene.Ground(engine);
        // With radius 0.5 and the ground's top at 0 the ball starts at rest, which lets it fall
        // asleep within the two seconds.
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, 0.5f));
        engine.RunSeconds(2.0);
        Assert.True(ball.IsSleeping);

        ball.GravityScale = -1f;
        engine.RunSeconds(1.0);

        // A second of upward fall lifts it from 0.5 to about 5.5; a body still asleep would be at
        // 0.5.
        Assert.True(ball.Position.Y > 4f);
    }

    /// <summary>
    /// Speed is impulse over mass: 2 / 1 = 2 and 2 / 4 = 0.5. The last two rows differ only in
    /// radius and must give the same speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 2f)]
    [InlineData(4f, 0.5f, 0.5f)]
    [InlineData(4f, 2f, 0.5f)]
    public void The_mass_not_the_collider_size_decides_the_response_to_an_impulse(float mass, float radius, float expectedSpeed)
    {
        var engine = TestEngine.Create();
        var ball = PhysicsScene.Ball(engine, Vector2.Zero, radius, gravityScale: 0f);
        ball.Mass = mass;

        ball.AddImpulse(new Vector2(2f, 0f));

        // No frame has run, so the impulse must change the velocity at once.
        Assert.Equal(expectedSpeed, ball.Velocity.X, 4);
        Assert.Equal(mass, ball.Mass, 4);
    }

    [Fact]
    public void Auto_mass_comes_from_the_collider_area_and_density()
    {
        var engine = TestEngine.Create();
        var ball = PhysicsScene.Ball(engine, Vector2.Zero, radius: 1f, gravityScale: 0f);
        ball.GetComponent<CircleCollider2D>()!.Density = 2f;

        ball.UseAutoMass = true;

        // Density times area, 2 × π × 1², about 6.283.
        Assert.Equal(2f * MathF.PI, ball.Mass, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pinned_centre_of_mass_survives_new_colliders_and_turns_a_push_at_the_origin(bool pin)
    {
        var engine = TestEngine.Create();
        var go = engine.Scene.CreateObject("lever");
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        if (pin)
        {
            // Pinned before the collider exists, because adding a collider is what could recompute
            // the centre and overwrite the pin.
            body.CenterOfMass = new Vector2(1f, 0f);
        }
        go.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 0.2f);

        Assert.Equal(pin ? new Vector2(1f, 0f) : Vector2.Zero, body.CenterOfMass);
        // The push acts at (0, 0), one unit left of a centre pinned at (1, 0), so its turning
        // moment is -1 × 1 = -1, which is clockwise.
        body.AddForceAtPosition(new Vector2(0f, 1f), Vector2.Zero, ForceMode2D.Impulse);

        // Pushed up behind its centre of mass, the lever turns clockwise; pushed at its centre, not at all.
        if (pin)
        {
            Assert.True(body.AngularVelocity < -1f, $"angular velocity {body.AngularVelocity}");
        }
        else
        {
            Assert.Equal(0f, body.AngularVelocity, 3);
        }
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-45f)]
    [InlineData(720f)]
    public void Angular_velocity_is_in_degrees_per_second_both_ways(float degreesPerSecond)
    {
        var engine = TestEngine.Create();
        var ball = PhysicsScene.Ball(engine, Vector2.Zero, gravityScale: 0f);

        ball.AngularVelocity = degreesPerSecond;
        Assert.Equal(degreesPerSecond, ball.AngularVelocity, 3);
        engine.RunSeconds(0.5);

        Assert.Equal(degreesPerSecond, ball.AngularVelocity, 2);
        // The body's rotation keeps whole turns: 720 degrees a second for half a second must read
        // 360. The transform's angle is compared in wrapped form instead.
        Assert.Equal(degreesPerSecond * 0.5f, ball.Rotation, 1);
        Assert.Equal(EulerMath.Wrap(degreesPerSecond * 0.5f), ball.Transform.EulerAngles.Z, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_a_transform_or_its_parent_teleports_the_body(bool moveParent)
    {
        var engine = TestEngine.Create();
        var holder = engine.Scene.CreateObject("holder");
        var ball = PhysicsScene.Ball(engine, new Vector2(1f, 50f), parent: holder.Transform);
        engine.RunSeconds(0.5);
        var velocity = ball.Velocity;

        if (moveParent)
        {
            // The holder starts at the origin, so this shifts the ball from x = 1 to x = 11, the
            // same x the other branch sets directly, while keeping the height it has fallen to.
            holder.Transform.Position = new Vector3(10f, 0f, 0f);
        }
        else
        {
            ball.Transform.Position = new Vector3(11f, 50f, 0f);
        }
        // Read after the move and before the step, so one expectation serves both cases.
        var before = ball.Transform.Position;
        engine.RunFrame(TestEngine.Frame);

        // It goes on falling from the new place, at its old speed.
        Assert.Equal(before.X, ball.Position.X, 4);
        // One step adds gravity to the velocity first and then moves by the new velocity; using
        // the old velocity would be off by 9.81 / 3600, about 0.0027.
        Assert.Equal(before.Y + (velocity.Y - PhysicsScene.Gravity / 60f) / 60f, ball.Position.Y, 3);
        Assert.Equal(velocity.Y - PhysicsScene.Gravity / 60f, ball.Velocity.Y, 3);
        Assert.Equal(ball.Position.X, ball.Transform.Position.X, 4);
        Assert.Equal(ball.Position.Y, ball.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_moving_body_carries_its_transform_and_children()
    {
        var engine = TestEngine.Create();
        var ball = PhysicsScene.Ball(engine, new Vector2(1f, 1f), gravityScale: 0f);
        // The builder takes a 2D position, so the depth is set here; the simulation must leave it
        // at exactly 3.
        ball.Transform.Position = new Vector3(1f, 1f, 3f);
        var skin = engine.Scene.CreateObject("skin", ball.Transform);
        skin.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        ball.Velocity = new Vector2(2f, -1f);
        ball.AngularVelocity = 90f;

        engine.RunSeconds(1.0);

        Assert.Equal(3f, ball.Transform.Position.X, 3);
        Assert.Equal(0f, ball.Transform.Position.Y, 3);
        Assert.Equal(3f, ball.Transform.Position.Z);
        Assert.Equal(90f, ball.Transform.EulerAngles.Z, 1);
        // Turned a quarter to the left, the child one unit above is now one unit to the left.
        Assert.Equal(2f, skin.Transform.Position.X, 2);
        // The child's offset (0, 1) turned by 90 degrees is (-1, 0), and the ball ends at (3, 0),
        // which gives (2, 0).
        Assert.Equal(0f, skin.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_inactive_or_unsimulated_body_stays_put_and_resumes_after(bool useSimulatedFlag)
    {
        var engine = TestEngine.Create();
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, 10f));
        void Switch(bool on)
        {
            if (useSimulatedFlag)
            {
                ball.Simulated = on;
            }
            else
            {
                ball.GameObject.SetActive(on);
            }
        }

        Switch(false);
        engine.RunSeconds(1.0);
        Assert.Equal(new Vector2(0f, 10f), ball.Position);

        Switch(true);
        engine.RunSeconds(1.0);
        // One second of falling from 10 ends near 5. Time spent switched off must not be caught
        // up, and the body must not stay frozen.
        Assert.True(ball.Position.Y < 6f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_collider_follows_its_object_scale(float scale)
    {
        var engine = TestEngine.Create();
        PhysicsScene.Ground(engine);
        var template = new Template("big ball", () =>
        {
            var go = new GameObject("big ball");
            go.Transform.LocalScale = new Vector3(scale, scale, 1f);
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<CircleCollider2D>().Radius = 0.5f;
            return go;
        });
        var ball = engine.Scene.Instantiate(template, new Vector3(0f, 3f, 0f), Quaternion.Identity);

        engine.RunSeconds(2.0);

        // The ball rests with its centre one scaled radius above the ground: 0.5, 1 or 0.25 for
        // the three scales. An unscaled collider would give 0.5 each time.
        Assert.InRange(ball.Transform.Position.Y, 0.5f * scale - 0.02f, 0.5f * scale + 0.02f);
    }

    [Fact]
    public void Move_position_sweeps_a_kinematic_body_there_in_one_step_and_pushes_what_is_in_the_way()
    {
        var engine = TestEngine.Create();
        var pusherObject = engine.Scene.CreateObject("pusher");
        var pusher = pusherObject.AddComponent<Rigidbody2D>();
        pusher.BodyType = RigidbodyType2D.Kinematic;
        pusherObject.AddComponent<BoxCollider2D>();
        var ball = PhysicsScene.Ball(engine, new Vector2(1.2f, 0f), gravityScale: 0f);

        for (int i = 1; i <= 30; i++)
        {
            // Targets are absolute, 0.05 further each frame, so errors cannot add up over the
            // thirty steps.
            pusher.MovePosition(new Vector2(0.05f * i, 0f));
            engine.RunFrame(TestEngine.Frame);
            Assert.Equal(0.05f * i, pusher.Position.X, 4);
            // The sweep must leave no velocity behind, or the body would coast on after the last
            // call.
            Assert.Equal(Vector2.Zero, pusher.Velocity);
        }
        Assert.True(ball.Position.X > 2.4f, $"the ball was pushed ahead of the box, at {ball.Position.X}");
    }

    [Fact]
    public void A_collider_moves_onto_a_body_added_later_and_back_to_a_static_one_when_it_goes()
    {
        var engine = TestEngine.Create();
        PhysicsScene.Ground(engine);
        var crate = PhysicsScene.StaticBox(engine, new Vector2(0f, 3f), Vector2.One, "crate");
        engine.RunSeconds(0.5);
        Assert.Null(crate.AttachedRigidbody);
        Assert.Equal(3f, crate.Transform.Position.Y);

        var body = crate.GameObject.AddComponent<Rigidbody2D>();
        Assert.Same(body, crate.AttachedRigidbody);
        engine.RunSeconds(1.5);
        // The crate, one unit high, drops from 3 and comes to rest with its centre at half its
        // height.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);

        engine.Scene.Destroy(body);
        // A frame passes so that the removal has taken effect before the ball is dropped.
        engine.RunFrame(TestEngine.Frame);
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, 3f));
        engine.RunSeconds(1.5);
        Assert.Null(crate.AttachedRigidbody);
        // The crate's top is at 1, so a ball of radius 0.5 rests at 1.5. Had the collider vanished
        // with its body, the ball would lie on the ground at 0.5.
        Assert.Equal(1.5f, ball.Position.Y, 1);
    }
}
