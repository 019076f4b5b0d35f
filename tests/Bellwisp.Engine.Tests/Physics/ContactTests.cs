/*
 * Brings a ball into contact with a box in a fresh engine and checks which callbacks each side
 * receives, in which step and with what values. The tests build their scene through PhysicsScene,
 * add ContactLog components before time runs, advance the engine and then read the recorded
 * entries by kind. The later tests end a contact by destroying or deactivating the ball, once from
 * inside a callback, and check that the ground gets a single exit.
 */
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(8f)]
    public void A_ball_dropped_on_a_box_enters_once_with_the_impact_speed(float height)
    {
        var engine = TestEngine.Create();
        var ground = PhysicsScene.Ground(engine);
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        // The ball's radius is 0.5, so adding it makes the fall exactly the given height: for 3
        // the centre starts at 3.5 and touches at 0.5.
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, height + 0.5f));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();

        // Free fall takes sqrt(2h/g); the extra 1.5 seconds leave room for the stays and for the
        // ball to fall asleep, which the last asserts need.
        engine.RunSeconds(MathF.Sqrt(2f * height / PhysicsScene.Gravity) + 1.5);

        float impact = MathF.Sqrt(2f * PhysicsScene.Gravity * height);
        // The contact is seen at the first step after the touch, so at most about one step's gain too fast.
        float slack = PhysicsScene.Gravity * (float)TestEngine.Frame * 1.5f;
        var enter = Assert.Single(ballLog.OfKind("CollisionEnter"));
        Assert.Same(ground, enter.Other);
        Assert.Null(enter.OtherBody);
        Assert.InRange(enter.RelativeVelocity.Y, impact - 0.05f, impact + slack); // ground minus ball: upwards
        Assert.Equal(0f, enter.RelativeVelocity.X, 3);
        Assert.Equal(0f, enter.Normal.X, 3);
        Assert.Equal(1f, enter.Normal.Y, 3);
        var point = Assert.Single(enter.Points);
        Assert.Equal(0f, point.X, 2);
        // Found a step late, the ball has sunk in by up to a step's travel; the point lies midway.
        Assert.InRange(point.Y, -impact * (float)TestEngine.Frame, 0.01f);

        var groundEnter = Assert.Single(groundLog.OfKind("CollisionEnter"));
        Assert.Same(ball.GetComponent<CircleCollider2D>(), groundEnter.Other);
        Assert.Same(ball, groundEnter.OtherBody);
        // Both logs describe one contact from opposite sides, so the relative velocity and the
        // normal change sign between them.
        Assert.Equal(-enter.RelativeVelocity.Y, groundEnter.RelativeVelocity.Y, 4);
        Assert.Equal(-1f, groundEnter.Normal.Y, 3);

        // It comes to rest on the box, staying every step and never leaving, until it falls asleep there.
        Assert.Empty(ballLog.OfKind("CollisionExit"));
        var stays = ballLog.OfKind("CollisionStay").Select(e => e.Step).ToArray();
        Assert.True(stays.Length > 10);
        // The stays must follow the enter without a gap: an enter at step 40 needs 41, 42, 43 and
        // so on. How many there are depends on when the ball falls asleep, so the range takes its
        // length from the log.
        Assert.Equal(Enumerable.Range((int)enter.Step + 1, stays.Length).Select(i => (long)i), stays);
        Assert.True(ball.IsSleeping);
        Assert.Equal(0f, ball.Position.Y - 0.5f, 1);
    }

    [Fact]
    public void Callbacks_reach_the_collider_object_and_the_body_object_enabled_or_not()
    {
        var engine = TestEngine.Create();
        PhysicsScene.Ground(engine);
        var ballObject = engine.Scene.CreateObject("ball");
        ballObject.Transform.Position = new Vector3(0f, 2f, 0f);
        ballObject.AddComponent<Rigidbody2D>();
        var bodyLog = ballObject.AddComponent<ContactLog>();
        bodyLog.Enabled = false;
        var shell = engine.Scene.CreateObject("shell", ballObject.Transform);
        // The collider sits on the child, half a unit below the body: its centre starts at 1.5 and
        // its lowest point at 1, so it falls one unit.
        shell.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var shellCollider = shell.AddComponent<CircleCollider2D>();
        var shellLog = shell.AddComponent<ContactLog>();
        var secondShellLog = shell.AddComponent<ContactLog>();
        // With this, a disabled log is tested both on the body's object and on the collider's,
        // next to an enabled one; being disabled must not hold back a callback.
        secondShellLog.Enabled = false;

        engine.RunSeconds(1.5);

        Assert.Same(ballObject.GetComponent<Rigidbody2D>(), shellCollider.AttachedRigidbody);
        foreach (var log in new[] { bodyLog, shellLog, secondShellLog })
        {
            Assert.Single(log.OfKind("CollisionEnter"));
            Assert.NotEmpty(log.OfKind("CollisionStay"));
        }
        // The child collider rides on the parent's body: the shell rests on the ground, the body above it.
        Assert.Equal(0.5f, shell.Transform.Position.Y, 1);
        Assert.Equal(1f, ballObject.Transform.Position.Y, 1);
    }

    public enum Removal
    {
        Destroy,
        DestroyImmediate,
        Deactivate,
    }

    [Theory]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.DestroyImmediate)]
    [InlineData(Removal.Deactivate)]
    public void Removing_a_ball_mid_contact_ends_the_contact_once(Removal removal)
    {
        var engine = TestEngine.Create();
        var ground = PhysicsScene.Ground(engine);
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        // The ball starts 0.1 above the ground, so it touches well within the half second and the
        // removal happens during a contact.
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, 0.6f));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        engine.RunSeconds(0.5);
        Assert.Single(groundLog.OfKind("CollisionEnter"));

        switch (removal)
        {
            case Removal.Destroy:
                engine.Scene.Destroy(ball.GameObject);
                engine.RunFrame(TestEngine.Frame); // it goes at the end of this frame
                break;
            case Removal.DestroyImmediate:
                engine.Scene.DestroyImmediate(ball.GameObject);
                break;
            default:
                ball.GameObject.SetActive(false);
                break;
        }
        Assert.Equal(removal != Removal.Deactivate, ball.GameObject == null);
        int ballEntries = ballLog.Entries.Count;
        engine.RunSeconds(0.5);
        // The exit must arrive in the half second before this count; an unchanged count after
        // another half second shows that no further exit or stay follows.
        int groundEntries = groundLog.Entries.Count;
        engine.RunSeconds(0.5);

        var exit = Assert.Single(groundLog.OfKind("CollisionExit"));
        Assert.Same(groundLog.Entries[^1], exit);
        Assert.Equal(groundEntries, groundLog.Entries.Count);
        // A deactivated ball hears of it too; a destroyed one hears nothing more.
        var ballAfter = ballLog.Entries.Skip(ballEntries).Select(e => e.Kind).ToArray();
        Assert.Equal(removal == Removal.Deactivate ? new[] { "CollisionExit" } : Array.Empty<string>(), ballAfter);
    }

    [Fact]
    public void A_handler_that_switches_the_other_object_off_gets_its_exit_after_the_next_step()
    {
        var engine = TestEngine.Create();
        var ground = PhysicsScene.Ground(engine);
        var switcher = ground.GameObject.AddComponent<SwitchOffOnEnter>();
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, 1f));

        engine.RunSeconds(1.0);

        Assert.False(ball.GameObject.ActiveSelf);
        Assert.Equal(new[] { "CollisionEnter", "CollisionExit" }, groundLog.Entries.Select(e => e.Kind));
        // The ball goes inactive inside the enter callback of step n, and the exit comes in step n
        // + 1 with no stay between them.
        Assert.Equal(groundLog.Entries[0].Step + 1, groundLog.Entries[1].Step);
        Assert.Equal(1, switcher.Calls);
    }

    private sealed class SwitchOffOnEnter : Component, ICollisionHandler
    {
        public int Calls { get; private set; }

        /// <summary>
        /// This runs on the ground's object, where collision.Collider is the ball's collider, so
        /// the ball is switched off while its contact is being reported.
        /// </summary>
        public void OnCollisionEnter(Collision2D collision)
        {
            Calls++;
            collision.Collider.GameObject.SetActive(false);
        }
    }
}
