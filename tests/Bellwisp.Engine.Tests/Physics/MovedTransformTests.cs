using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Physics;

/// <summary>
/// Physics syncs only the bodies and colliders whose transform reported a change since the last step; a move by
/// hand of the object, of any ancestor, while switched off, or undone and redone must still reach Aether before
/// the next step.
/// </summary>
public class MovedTransformTests
{
    public enum Mover
    {
        Self,
        Parent,
        Grandparent,
    }

    /// <summary>A floating ball (no gravity) under two empty parents.</summary>
    private static (Rigidbody2D Ball, Transform Parent, Transform Grandparent) FloatingBall(GameEngine engine)
    {
        var grandparent = engine.Scene.CreateObject("grandparent").Transform;
        var parent = engine.Scene.CreateObject("parent").Transform;
        parent.SetParent(grandparent);
        var ball = PhysicsScene.Ball(engine, new Vector2(1f, 2f), gravityScale: 0f, parent: parent);
        return (ball, parent, grandparent);
    }

    /// <summary>A static box (its own body) under two empty parents.</summary>
    private static (BoxCollider2D Box, Transform Parent, Transform Grandparent) StaticBox(GameEngine engine, Vector2 at)
    {
        var grandparent = engine.Scene.CreateObject("grandparent").Transform;
        var parent = engine.Scene.CreateObject("parent").Transform;
        parent.SetParent(grandparent);
        var box = PhysicsScene.StaticBox(engine, at, Vector2.One, "box");
        box.Transform.SetParent(parent);
        return (box, parent, grandparent);
    }

    private static Transform Pick(Mover mover, Transform self, Transform parent, Transform grandparent) => mover switch
    {
        Mover.Self => self,
        Mover.Parent => parent,
        _ => grandparent,
    };

    private static Vector2 BodyPosition(Rigidbody2D rb) => rb.Body!.Position.ToNumerics();

    private static Vector2 BodyPosition(Collider2D c) => c.Fixtures[0].Body.Position.ToNumerics();

    [Theory]
    [InlineData(Mover.Self)]
    [InlineData(Mover.Parent)]
    [InlineData(Mover.Grandparent)]
    public void A_hand_moved_transform_reaches_its_rigidbody_before_the_next_step(Mover mover)
    {
        var engine = TestEngine.Create();
        var (ball, parent, grandparent) = FloatingBall(engine);
        engine.RunFrames(3);

        var moved = Pick(mover, ball.Transform, parent, grandparent);
        moved.Position += new Vector3(5f, -3f, 0f);
        var expected = ball.Transform.Position.XY();
        engine.RunFrames(1);

        Assert.Equal(new Vector2(6f, -1f), expected);
        Assert.True(Vector2.Distance(expected, BodyPosition(ball)) < 1e-4f, $"body at {BodyPosition(ball)}");
        Assert.True(Vector2.Distance(expected, ball.Transform.Position.XY()) < 1e-4f);
    }

    [Theory]
    [InlineData(Mover.Self)]
    [InlineData(Mover.Parent)]
    [InlineData(Mover.Grandparent)]
    public void A_hand_moved_transform_reaches_a_static_colliders_own_body_before_the_next_step(Mover mover)
    {
        var engine = TestEngine.Create();
        var (box, parent, grandparent) = StaticBox(engine, new Vector2(1f, 2f));
        engine.RunFrames(3);

        Pick(mover, box.Transform, parent, grandparent).Position += new Vector3(-4f, 7f, 0f);
        engine.RunFrames(1);

        Assert.True(Vector2.Distance(new Vector2(-3f, 9f), BodyPosition(box)) < 1e-4f, $"body at {BodyPosition(box)}");
    }

    /// <summary>Physics writes a falling ball's pose every step without queueing it for the next sync; a move by
    /// hand right after those writes must still be queued and reach the body.</summary>
    [Theory]
    [InlineData(Mover.Self)]
    [InlineData(Mover.Parent)]
    public void A_hand_move_right_after_physics_wrote_a_falling_body_reaches_it_at_the_next_step(Mover mover)
    {
        var engine = TestEngine.Create();
        var grandparent = engine.Scene.CreateObject("grandparent").Transform;
        var parent = engine.Scene.CreateObject("parent").Transform;
        parent.SetParent(grandparent);
        var ball = PhysicsScene.Ball(engine, new Vector2(1f, 2f), parent: parent);
        for (int frame = 0; frame < 4; frame++)
        {
            engine.RunFrames(1);
            float before = ball.Transform.Position.X;
            Pick(mover, ball.Transform, parent, grandparent).Position += new Vector3(3f, 0f, 0f);
            engine.RunFrames(1);

            // Gravity pulls along y only: x is where the hand put it.
            Assert.True(MathF.Abs(before + 3f - BodyPosition(ball).X) < 1e-4f, $"frame {frame}: body at {BodyPosition(ball)}");
            Assert.True(BodyPosition(ball).Y < 2f);
        }
    }

    /// <summary>Physics writes a spinning body's turn into its object through the parent's rotation; a parent or
    /// grandparent turned by hand (or a parent changed) between steps must be what the next write goes through.</summary>
    [Theory]
    [InlineData(Mover.Parent, false)]
    [InlineData(Mover.Grandparent, false)]
    [InlineData(Mover.Parent, true)]
    public void A_spinning_body_under_a_turned_parent_keeps_its_object_at_its_angle(Mover mover, bool reparent)
    {
        var engine = TestEngine.Create();
        var (ball, parent, grandparent) = FloatingBall(engine);
        var other = engine.Scene.CreateObject("other").Transform;
        other.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        ball.AngularVelocity = 90f;
        for (int frame = 0; frame < 4; frame++)
        {
            engine.RunFrames(1);
            if (reparent)
            {
                ball.Transform.SetParent(frame % 2 == 0 ? other : parent);
            }
            else
            {
                Pick(mover, ball.Transform, parent, grandparent).Rotate(new Vector3(0f, 0f, 25f));
            }
            engine.RunFrames(1);

            var q = ball.Transform.Rotation;
            float objectAngle = 2f * MathF.Atan2(q.Z, q.W);
            float off = MathF.IEEERemainder(objectAngle - ball.Body!.Rotation, 2f * MathF.PI);
            Assert.True(MathF.Abs(off) < 1e-4f, $"frame {frame}: object {objectAngle}, body {ball.Body.Rotation}");
        }
    }

    public enum ChainChange
    {
        None,
        ObjectMoved,
        ObjectTilted,
        ParentMoved,
        ParentTurned,
        GrandparentTilted,
        Reparented,
        BodyPushed,
    }

    /// <summary>A body turning in place under untouched, unturned parents (a saw in a level) has its object written
    /// from what the last writes found: the same local position, a plain turn about z. Every change of the object,
    /// of its chain or of the body's spot between steps must end that: the object stays on the body's spot and
    /// angle (where nothing tilts), keeps a tilt given by hand, and its turn is the full product's to the bit.</summary>
    [Theory]
    [InlineData(ChainChange.None)]
    [InlineData(ChainChange.ObjectMoved)]
    [InlineData(ChainChange.ObjectTilted)]
    [InlineData(ChainChange.ParentMoved)]
    [InlineData(ChainChange.ParentTurned)]
    [InlineData(ChainChange.GrandparentTilted)]
    [InlineData(ChainChange.Reparented)]
    [InlineData(ChainChange.BodyPushed)]
    public void A_body_turning_in_place_follows_every_change_of_its_object_chain_and_spot(ChainChange change)
    {
        var engine = TestEngine.Create();
        var (ball, parent, grandparent) = FloatingBall(engine);
        var other = engine.Scene.CreateObject("other").Transform;
        other.LocalPosition = new Vector3(-3f, 4f, 0.5f);
        ball.AngularVelocity = 130f;
        engine.RunFrames(4);
        for (int round = 1; round <= 4; round++)
        {
            switch (change)
            {
                case ChainChange.ObjectMoved:
                    ball.Transform.Position += new Vector3(0.25f, -0.5f, 0f);
                    break;
                case ChainChange.ObjectTilted:
                    ball.Transform.Rotate(new Vector3(20f, 0f, 0f));
                    break;
                case ChainChange.ParentMoved:
                    parent.LocalPosition += new Vector3(1.5f, 0.75f, 0f);
                    break;
                case ChainChange.ParentTurned:
                    parent.Rotate(new Vector3(0f, 0f, 35f));
                    break;
                case ChainChange.GrandparentTilted:
                    grandparent.Rotate(new Vector3(0f, 15f, 0f));
                    break;
                case ChainChange.Reparented:
                    ball.Transform.SetParent(round % 2 == 1 ? other : parent);
                    break;
                case ChainChange.BodyPushed:
                    ball.Velocity = new Vector2(3f, 1f);
                    break;
            }
            engine.RunFrames(1);
            Check(ball, change, round);
            if (change == ChainChange.BodyPushed)
            {
                ball.Velocity = Vector2.Zero;
            }
            engine.RunFrames(2);
            Check(ball, change, round);
        }
    }

    private static void Check(Rigidbody2D ball, ChainChange change, int round)
    {
        {
            var t = ball.Transform;
            var body = ball.Body!;
            Assert.True(Vector2.Distance(body.Position.ToNumerics(), t.Position.XY()) < 1e-4f,
                $"round {round}: object at {t.Position}, body at {body.Position}");
            var q = t.Rotation;
            bool tilted = MathF.Abs(q.X) > 1e-3f || MathF.Abs(q.Y) > 1e-3f;
            Assert.Equal(change is ChainChange.ObjectTilted or ChainChange.GrandparentTilted, tilted);
            if (!tilted)
            {
                float off = MathF.IEEERemainder(AetherConvert.WorldAngle(t) - body.Rotation, 2f * MathF.PI);
                Assert.True(MathF.Abs(off) < 1e-4f, $"round {round}: object at {AetherConvert.WorldAngle(t)}, body at {body.Rotation}");
                var expected = Quaternion.Normalize(
                    t.Parent!.InverseRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, body.Rotation));
                Assert.Equal(Bits(expected), Bits(t.LocalRotation));
            }
        }
    }

    public enum ParentPose
    {
        AtOrigin,
        Moved,
        Scaled,
        Tilted,
        Turned,
    }

    /// <summary>Left alone, a body turning in place writes its object from what the last writes found; the object's
    /// local pose must be, to the bit, what the whole write from the body's pose gives, step after step, under any
    /// parent.</summary>
    [Theory]
    [InlineData(ParentPose.AtOrigin)]
    [InlineData(ParentPose.Moved)]
    [InlineData(ParentPose.Scaled)]
    [InlineData(ParentPose.Tilted)]
    [InlineData(ParentPose.Turned)]
    public void A_body_turning_in_place_writes_its_object_as_the_whole_write_does_bit_for_bit(ParentPose pose)
    {
        var engine = TestEngine.Create();
        var (ball, parent, _) = FloatingBall(engine);
        var twinParent = engine.Scene.CreateObject("twin parent").Transform;
        twinParent.SetParent(engine.Scene.CreateObject("twin grandparent").Transform);
        var twin = engine.Scene.CreateObject("twin").Transform;
        twin.SetParent(twinParent);
        foreach (var p in new[] { parent, twinParent })
        {
            switch (pose)
            {
                case ParentPose.Moved:
                    p.LocalPosition = new Vector3(0.1f, -7.3f, 0.7f);
                    break;
                case ParentPose.Scaled:
                    p.LocalScale = new Vector3(1.3f, 0.7f, 3.1f);
                    p.LocalPosition = new Vector3(0.3f, 0.2f, -0.1f);
                    break;
                case ParentPose.Tilted:
                    // Tilted out of the plane: the world z read back differs in its last bits from the one written
                    // through, step after step, and so does the local position.
                    p.LocalEulerAngles = new Vector3(-12f, 12f, 0f);
                    p.LocalPosition = new Vector3(7.3f, -6f, 0.2f);
                    break;
                case ParentPose.Turned:
                    p.LocalEulerAngles = new Vector3(0f, 0f, 71f);
                    break;
            }
        }
        ball.Transform.LocalPosition = new Vector3(-3f, -2f, 0f);
        engine.RunFrames(1);
        ball.AngularVelocity = -230f;
        twin.LocalPosition = ball.Transform.LocalPosition;
        twin.LocalRotation = ball.Transform.LocalRotation;
        float previous = ball.Body!.Rotation;
        for (int frame = 0; frame < 30; frame++)
        {
            engine.RunFrames(1);
            var body = ball.Body!;
            AetherConvert.WritePose(twin, body.Position.ToNumerics(), body.Rotation, previous);
            previous = body.Rotation;
            var t = ball.Transform;
            Assert.Equal(Bits(twin.LocalPosition), Bits(t.LocalPosition));
            Assert.Equal(Bits(twin.LocalRotation), Bits(t.LocalRotation));
        }
    }

    private static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X),
        BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static (int, int, int, int) Bits(Quaternion q) => (BitConverter.SingleToInt32Bits(q.X),
        BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    /// <summary>After each step a body physics wrote is marked in step with its transform: its version then is the
    /// transform's, also for bodies nested under another moving body's object (written before it and after it),
    /// whose writes change the versions below them, and after moves by hand.</summary>
    [Fact]
    public void After_each_step_a_written_body_is_in_step_with_its_transform_also_nested_under_another()
    {
        var engine = TestEngine.Create();
        var before = PhysicsScene.Ball(engine, new Vector2(4f, 1f), name: "nested, written before");
        var (ball, parent, grandparent) = FloatingBall(engine);
        ball.Velocity = new Vector2(0.5f, 0.25f);
        ball.AngularVelocity = 45f;
        before.Transform.SetParent(ball.Transform);
        var after = PhysicsScene.Ball(engine, new Vector2(-3f, 2f), name: "nested, written after", parent: ball.Transform);
        var turner = PhysicsScene.Ball(engine, new Vector2(9f, 9f), name: "turner", gravityScale: 0f, parent: parent);
        turner.AngularVelocity = 200f;
        for (int frame = 0; frame < 8; frame++)
        {
            if (frame % 3 == 1)
            {
                grandparent.Position += new Vector3(0.5f, 0f, 0f);
            }
            engine.RunFrames(1);
            foreach (var rb in new[] { before, ball, after, turner })
            {
                Assert.Equal(rb.Transform.Version, rb.SyncedVersion);
            }
        }
    }

    [Fact]
    public void A_body_moved_and_moved_back_ends_where_its_transform_is_after_each_step()
    {
        var engine = TestEngine.Create();
        var (ball, parent, _) = FloatingBall(engine);
        var (box, _, _) = StaticBox(engine, new Vector2(20f, 0f));
        engine.RunFrames(2);

        // Moved and back within one frame: nothing to do, and nothing left pending.
        ball.Transform.Position = new Vector3(9f, 9f, 0f);
        ball.Transform.Position = new Vector3(1f, 2f, 0f);
        engine.RunFrames(1);
        Assert.True(Vector2.Distance(new Vector2(1f, 2f), BodyPosition(ball)) < 1e-4f);

        // Moved in one frame and back in the next: both moves are seen, also through the parent.
        for (int round = 0; round < 3; round++)
        {
            parent.Position = new Vector3(3f, 0f, 0f);
            box.Transform.Position = new Vector3(20f, 5f, 0f);
            engine.RunFrames(1);
            Assert.True(Vector2.Distance(new Vector2(4f, 2f), BodyPosition(ball)) < 1e-4f, $"round {round}: {BodyPosition(ball)}");
            Assert.True(Vector2.Distance(new Vector2(20f, 5f), BodyPosition(box)) < 1e-4f);

            parent.Position = Vector3.Zero;
            box.Transform.Position = new Vector3(20f, 0f, 0f);
            engine.RunFrames(1);
            Assert.True(Vector2.Distance(new Vector2(1f, 2f), BodyPosition(ball)) < 1e-4f, $"round {round}: {BodyPosition(ball)}");
            Assert.True(Vector2.Distance(new Vector2(20f, 0f), BodyPosition(box)) < 1e-4f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_transform_moved_while_its_object_is_switched_off_is_where_the_body_comes_back(bool parentOff)
    {
        var engine = TestEngine.Create();
        var (ball, ballParent, _) = FloatingBall(engine);
        var (box, boxParent, _) = StaticBox(engine, new Vector2(-6f, -5f));
        engine.RunFrames(2);
        var ballOff = parentOff ? ballParent.GameObject : ball.GameObject;
        var boxOff = parentOff ? boxParent.GameObject : box.GameObject;

        ballOff.SetActive(false);
        boxOff.SetActive(false);
        engine.RunFrames(1);
        ballParent.Position = new Vector3(0f, 10f, 0f);
        box.Transform.Position = new Vector3(-6f, 1f, 0f);
        engine.RunFrames(2);
        ballOff.SetActive(true);
        boxOff.SetActive(true);
        engine.RunFrames(1);

        Assert.True(Vector2.Distance(new Vector2(1f, 12f), BodyPosition(ball)) < 1e-4f, $"ball body at {BodyPosition(ball)}");
        Assert.True(Vector2.Distance(new Vector2(-6f, 1f), BodyPosition(box)) < 1e-4f, $"box body at {BodyPosition(box)}");

        // Moved again after it came back.
        ballParent.Position = Vector3.Zero;
        box.Transform.Position = new Vector3(-6f, -1f, 0f);
        engine.RunFrames(1);
        Assert.True(Vector2.Distance(new Vector2(1f, 2f), BodyPosition(ball)) < 1e-4f);
        Assert.True(Vector2.Distance(new Vector2(-6f, -1f), BodyPosition(box)) < 1e-4f);
    }

    [Fact]
    public void A_ball_resting_on_a_floor_moved_by_hand_falls_or_rises_with_it()
    {
        var engine = TestEngine.Create();
        var floorRoot = engine.Scene.CreateObject("floor-root").Transform;
        var floor = PhysicsScene.Ground(engine);
        floor.Transform.SetParent(floorRoot);
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, 0.5f));
        engine.RunSeconds(2.0);

        // The ball is asleep on the floor; lowering the floor's parent must wake it so it falls.
        floorRoot.Position = new Vector3(0f, -3f, 0f);
        engine.RunSeconds(2.0);

        Assert.Equal(-2.5f, ball.Transform.Position.Y, 1);
    }
}
