/*
 * Checks when trigger and collision handlers are told of an overlap: one enter, a stay for each
 * later step, one exit, on both sides. ContactLog components record each event with its kind, step
 * and other collider, and the tests compare these records with step counts worked out from
 * positions and speeds. Further tests change something during the overlap, such as handlers,
 * activity, trigger state or scale. Two small handlers at the end make such changes from inside a
 * stay callback, while events are being delivered.
 */
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Physics;

public class TriggerTests
{
    private static (BoxCollider2D Sensor, ContactLog Log) Sensor(GameEngine engine, float width = 2f)
    {
        var sensor = PhysicsScene.StaticBox(engine, Vector2.Zero, new Vector2(width, 4f), "sensor");
        sensor.IsTrigger = true;
        // The log sits on the sensor's own object, so it hears the sensor's side; a test wanting
        // the other side adds a log to the ball.
        return (sensor, sensor.GameObject.AddComponent<ContactLog>());
    }

    [Fact]
    public void A_body_crossing_a_sensor_enters_once_stays_every_step_and_exits_once()
    {
        var engine = TestEngine.Create();
        var (sensor, sensorLog) = Sensor(engine);
        var ball = PhysicsScene.Ball(engine, new Vector2(-4f, 0f), gravityScale: 0f);
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        // Contact begins at x = -1.5, after 2.5 units or about 25 steps, and ends at x = 1.5 after
        // about 55, well within the two seconds run.
        ball.Velocity = new Vector2(6f, 0f);

        engine.RunSeconds(2.0);

        // Both sides must tell the same story, each naming the other's collider. The cast gives
        // the two tuples a common element type.
        foreach (var (log, other) in new[] { (sensorLog, (Collider2D)ball.GetComponent<CircleCollider2D>()!), (ballLog, sensor) })
        {
            var enter = Assert.Single(log.OfKind("TriggerEnter"));
            var exit = Assert.Single(log.OfKind("TriggerExit"));
            var stays = log.OfKind("TriggerStay").Select(e => e.Step).ToArray();
            Assert.All(log.Entries, e => Assert.Same(other, e.Other));
            // Overlap lasts (2 + 1) / 6 s = 30 steps.
            Assert.InRange(exit.Step - enter.Step, 29, 31);
            // Stays must fill the steps strictly between enter and exit, one each: an enter at 25
            // and an exit at 55 would need 26 to 54.
            Assert.Equal(Enumerable.Range((int)enter.Step + 1, (int)(exit.Step - enter.Step - 1)).Select(i => (long)i), stays);
            Assert.Empty(log.OfKind("CollisionEnter"));
        }
        // A trigger does not stop anything.
        Assert.Equal(6f, ball.Velocity.X, 3);
    }

    /// <summary>Stays are looked for every step while nobody listens; a handler added to either side later, or
    /// after another was destroyed, hears them from the next step.</summary>
    [Fact]
    public void A_handler_added_during_an_overlap_gets_its_stays_from_the_next_step()
    {
        var engine = TestEngine.Create();
        var sensor = PhysicsScene.StaticBox(engine, Vector2.Zero, new Vector2(2f, 4f), "sensor");
        sensor.IsTrigger = true;
        var ball = PhysicsScene.Ball(engine, Vector2.Zero, gravityScale: 0f);
        // These frames get the enter over with while no handler is present, so a log added later
        // can hear stays only.
        engine.RunFrames(5);

        var first = sensor.GameObject.AddComponent<ContactLog>();
        engine.RunFrames(3);
        Assert.Equal(3, first.OfKind("TriggerStay").Count());

        // Removed at once rather than at the end of a frame, so that the next step already runs
        // without it.
        engine.Scene.DestroyImmediate(first);
        var second = ball.GameObject.AddComponent<ContactLog>();
        engine.RunFrames(3);
        // The total count shows two things: the late log was given no enter to catch up, and it
        // heard nothing after its removal.
        Assert.Equal(3, first.Entries.Count);
        Assert.Equal(3, second.OfKind("TriggerStay").Count());

        engine.Scene.DestroyImmediate(second);
        // Two steps with no listener on either side; the overlap must survive them for the third
        // log to hear stays.
        engine.RunFrames(2);
        var third = sensor.GameObject.AddComponent<ContactLog>();
        engine.RunFrames(3);
        Assert.Equal(3, second.Entries.Count);
        Assert.Equal(3, third.OfKind("TriggerStay").Count());
    }

    [Fact]
    public void Switching_a_sensor_off_ends_the_overlap_and_on_again_starts_it()
    {
        var engine = TestEngine.Create();
        var (sensor, sensorLog) = Sensor(engine);
        var ball = PhysicsScene.Ball(engine, Vector2.Zero, gravityScale: 0f);
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        engine.RunFrames(5);

        sensor.GameObject.SetActive(false);
        engine.RunFrames(5);
        // The sensor's log must get its exit even though its own object is the one switched off.
        Assert.Single(sensorLog.OfKind("TriggerExit"));
        long exitStep = Assert.Single(ballLog.OfKind("TriggerExit")).Step;
        Assert.DoesNotContain(ballLog.Entries, e => e.Step > exitStep);

        sensor.GameObject.SetActive(true);
        engine.RunFrames(5);
        Assert.Equal(2, ballLog.OfKind("TriggerEnter").Count());
        // The newest entry must belong to the step of the newest stay, so after the second enter
        // the overlap goes on and has not ended again.
        Assert.Equal(ballLog.Entries[^1].Step, ballLog.OfKind("TriggerStay").Last().Step);
    }

    [Fact]
    public void A_floor_turned_into_a_trigger_lets_its_ball_through_and_reports_it_as_such()
    {
        var engine = TestEngine.Create();
        var ground = PhysicsScene.Ground(engine);
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, 0.5f));
        engine.RunSeconds(1.0);

        // The ball is resting on the floor here, so the switch has to both end the collision and
        // set the ball falling.
        ground.IsTrigger = true;
        engine.RunSeconds(1.0);

        Assert.True(ball.Position.Y < -2f);
        // Stays are left out because their number depends on timing; what matters is that the
        // collision ends before the trigger overlap begins.
        var kinds = groundLog.Entries.Select(e => e.Kind).Where(k => !k.EndsWith("Stay", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "CollisionEnter", "CollisionExit", "TriggerEnter", "TriggerExit" }, kinds);
    }

    [Fact]
    public void Shrinking_a_body_inside_a_sensor_keeps_it_staying()
    {
        var engine = TestEngine.Create();
        var (_, sensorLog) = Sensor(engine, width: 4f);
        var ball = PhysicsScene.Ball(engine, Vector2.Zero, gravityScale: 0f);
        // The radius becomes 1.5 inside a sensor reaching 2 from its centre, so the ball lies
        // wholly within it from the start and shrinking cannot take it out.
        ball.Transform.LocalScale = new Vector3(3f);
        var shrinker = ball.GameObject.AddComponent<ShrinkWhileInside>();

        engine.RunSeconds(1.0);

        Assert.Single(sensorLog.OfKind("TriggerEnter"));
        Assert.Empty(sensorLog.OfKind("TriggerExit"));
        // Sixty steps give one enter and 59 stays. A shape rebuilt after a scale change must not
        // show up as an exit and a new enter.
        Assert.Equal(59, sensorLog.OfKind("TriggerStay").Count());
        Assert.Equal(59, shrinker.Stays);
        // 3 × 0.9 to the power 59 is about 0.006, which shows the shrinking really took place at
        // each stay.
        Assert.True(ball.Transform.LocalScale.X < 0.01f);
    }

    /// <summary>A handler on one side that gives the other side's object (which has none) a handler in the middle of
    /// a dispatch: the newcomer hears that very stay when its side is delivered after the adder's (the ball is
    /// delivered first), and every stay from then on. The same for a collision's stays.</summary>
    [Theory]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 1)]
    [InlineData(false, false, 0)]
    [InlineData(false, true, 1)]
    public void A_handler_given_to_the_other_side_during_a_dispatch_hears_the_stays_from_its_turn_on(bool trigger, bool adderOnBall, int missed)
    {
        var engine = TestEngine.Create();
        var box = PhysicsScene.StaticBox(engine, Vector2.Zero, new Vector2(2f, 4f), "box");
        box.IsTrigger = trigger;
        // For the collision case the ball starts 0.05 deep in the box, whose top is at 2, and
        // gravity holds it there, so contact exists from the outset. The trigger case needs no
        // gravity, as nothing would hold the ball up.
        var ball = PhysicsScene.Ball(engine, trigger ? Vector2.Zero : new Vector2(0f, 2.45f), gravityScale: trigger ? 0f : 1f);
        engine.RunFrames(5);
        var adder = (adderOnBall ? ball.GameObject : box.GameObject).AddComponent<AddLogToOther>();
        engine.RunFrames(6);

        Assert.NotNull(adder.Added);
        string stay = trigger ? "TriggerStay" : "CollisionStay";
        // The adder hears six stays, so the log it added must hold six when missed is 0 and five
        // when it is 1.
        Assert.Equal(adder.Stays - missed, adder.Added!.OfKind(stay).Count());
        Assert.Equal(6, adder.Stays);
    }

    /// <summary>
    /// Serves both kinds of contact through one method, so the trigger and collision cases run the
    /// same logic.
    /// </summary>
    private sealed class AddLogToOther : Component, ITriggerHandler, ICollisionHandler
    {
        public int Stays { get; private set; }

        public ContactLog? Added { get; private set; }

        public void OnTriggerStay(Collider2D other) => Stay(other);

        public void OnCollisionStay(Collision2D collision) => Stay(collision.Collider);

        private void Stay(Collider2D other)
        {
            Stays++;
            // The right side runs only while Added is null, so the first stay adds the log and
            // later ones merely count.
            Added ??= other.GameObject.AddComponent<ContactLog>();
        }
    }

    private sealed class ShrinkWhileInside : Component, ITriggerHandler
    {
        public int Stays { get; private set; }

        public void OnTriggerStay(Collider2D other)
        {
            Stays++;
            // Changes the scale in the middle of delivery, once per stay, so the next step meets a
            // collider of a new size.
            Transform.LocalScale *= 0.9f;
        }
    }
}
