/*
 * Checks the pieces that move or that alter motion: elevators, rotators, spinning decorations and
 * the tumbler's fixed centre of mass. Each test places a piece in a fresh PieceScene, sets its
 * fields, steps whole frames and compares velocities or angles with values worked out from the
 * frame length. Timing is therefore exact: a frame more or less changes the expected number.
 * Rotators also read the static score and target, which the scene resets between tests.
 */
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Gameplay;

[Collection(GlobalStateCollection.Name)]
public sealed class MovingPieceTests : IDisposable
{
    /// <summary>
    /// Must equal PieceScene.Frame, since the expected gain per frame is computed from it.
    /// </summary>
    private const float Step = 1f / 60f;

    private readonly PieceScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Inside_an_elevator_a_body_falls_upwards_and_leaving_gives_its_gravity_back()
    {
        // The elevator's area is 8 × 30 around its position: y from 0 to 30 here.
        _scene.Place(_scene.Pieces.Elevator, new Vector2(0f, 15f));
        var body = _scene.Body(new Vector2(0f, -2f), new Vector2(0f, 12f), gravityScale: 1.5f);
        // Speed gained in one frame: 9.81 × 1.5 / 60, about 0.245. Inside the elevator it is added
        // to the upward speed, outside it is taken away.
        float gain = 9.81f * 1.5f * Step;

        _scene.FramesUntil(() => body.GravityScale < 0f);
        Assert.Equal(-1.5f, body.GravityScale);
        float before = body.Velocity.Y;
        _scene.Frames(1);
        Assert.Equal(before + gain, body.Velocity.Y, 3);

        // The body has a radius of 0.5, so at y 31 it is wholly clear of the area's upper edge at
        // 30.
        _scene.FramesUntil(() => body.Transform.Position.Y > 31f);
        Assert.Equal(1.5f, body.GravityScale);
        before = body.Velocity.Y;
        _scene.Frames(1);
        Assert.Equal(before - gain, body.Velocity.Y, 3);
    }

    [Fact]
    public void A_body_with_two_colliders_in_an_elevator_is_flipped_once_per_collider()
    {
        _scene.Place(_scene.Pieces.Elevator, new Vector2(0f, 15f));
        var body = _scene.Body(new Vector2(0f, 10f), Vector2.Zero, gravityScale: 2f);
        // Each collider that enters negates the gravity scale, so 2 becomes -2 and then 2 again: a
        // body with an even number of colliders ends up falling as before.
        var second = body.GameObject.AddComponent<CircleCollider2D>();
        second.Radius = 0.5f;
        second.Offset = new Vector2(0.8f, 0f);

        _scene.Frames(2);

        Assert.Equal(2f, body.GravityScale);
    }

    [Theory]
    // base speed, extra at full progress, score, target, angular velocity
    [InlineData(30f, 120, 0, 0, 30f)]
    [InlineData(30f, 120, 0, 500, 30f)]
    [InlineData(30f, 120, 250, 500, 90f)]
    [InlineData(30f, 120, 500, 500, 150f)]
    [InlineData(30f, 120, 900, 500, 150f)]
    [InlineData(-45f, 90, 100, 400, -22.5f)]
    public void A_rotator_turns_faster_as_the_level_progresses(float speed, int extra, int score, int target, float expected)
    {
        // Expected speed is base + extra × score / target, with the ratio capped at 1: 30 + 120 ×
        // 250 / 500 = 90, and 900 of 500 still gives 150. A target of 0 counts as no progress.
        // With opposite signs the extra slows the turn: -45 + 90 × 100 / 400 = -22.5.
        var rotator = _scene.Place(_scene.Pieces.Propeller, new Vector2(0f, 0f)).GetComponent<Rotator>()!;
        rotator.RotationSpeed = speed;
        rotator.ScoreMultiplier = extra;
        _scene.Frames(1);
        // Changed after the rotator has already run a frame, so the speed must follow the current
        // score and not one read at the start.
        GlobalSettings.TargetScore = target;
        GlobalSettings.Score.Value = score;

        _scene.Frames(1);
        var body = rotator.GetComponent<Rigidbody2D>()!;
        Assert.Equal(expected, body.AngularVelocity, 3);
        float angle = body.Rotation;
        _scene.Frames(1);
        Assert.Equal(angle + expected * Step, body.Rotation, 3);
    }

    [Fact]
    public void A_rotator_without_a_body_of_its_own_removes_its_object_and_leaves_its_siblings_be()
    {
        var pair = _scene.Engine.Scene.Instantiate(new Template("Pair", () =>
        {
            var root = new GameObject("Pair");
            var bare = new GameObject("Bare");
            bare.AddComponent<Rotator>().RotationSpeed = 30f;
            bare.Transform.SetParent(root.Transform, worldPositionStays: false);
            var turning = new GameObject("Turning");
            turning.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            turning.AddComponent<Rotator>().RotationSpeed = 45f;
            turning.Transform.SetParent(root.Transform, worldPositionStays: false);
            return root;
        }), _scene.Level.Transform);
        var bareObject = pair.Transform.GetChild(0).GameObject;
        var turningBody = pair.Transform.GetChild(1).GameObject.GetComponent<Rigidbody2D>()!;

        // Removal happens in two stages: the object is inactive as soon as it is instantiated, and
        // gone after the next frame. Both children are looked up beforehand, while their indexes
        // still hold.
        Assert.False(bareObject.ActiveSelf);
        _scene.Frames(1);

        Assert.False(bareObject.IsAlive);
        Assert.True(turningBody.IsAlive);
        Assert.Equal(45f, turningBody.AngularVelocity, 3);
    }

    [Fact]
    public void A_spinning_decoration_turns_its_local_angles_by_its_rate_each_frame()
    {
        var piece = _scene.Place(_scene.Pieces.SpinningCube, Vector2.Zero);
        var spinner = piece.GetComponentInChildren<Rotator3D>()!;
        spinner.Rotation = new Vector3(0f, 90f, 0f);

        _scene.Frames(1);
        // 90 degrees per second over 60 frames is 1.5 per frame, and 45 after 30 frames.
        Assert.Equal(1.5f, spinner.Transform.LocalEulerAngles.Y, 3);
        _scene.Frames(29);
        Assert.Equal(45f, spinner.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(0f, 0f, 8f), spinner.Transform.LocalPosition);
    }

    [Fact]
    public void A_spinning_decoration_keeps_its_rate_past_a_quarter_turn_about_x()
    {
        var piece = _scene.Place(_scene.Pieces.SpinningCube, Vector2.Zero);
        var spinner = piece.GetComponentInChildren<Rotator3D>()!;
        spinner.Rotation = new Vector3(60f, 30f, 0f);

        _scene.Frames(120); // 2 s: x passes 90 degrees, where Euler angles read back from a rotation fold
        var expected = EulerMath.FromEuler(new Vector3(120f, 60f, 0f));
        // A quaternion and its negative describe the same rotation, hence the absolute value;
        // close to 1 means that the two orientations match.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spinner.Transform.LocalRotation)) > 0.99999f,
            $"turned to {spinner.Transform.LocalEulerAngles}");

        // Turned by something else, it spins on from there.
        spinner.Transform.LocalEulerAngles = new Vector3(0f, 10f, 0f);
        spinner.Rotation = new Vector3(0f, 60f, 0f);
        _scene.Frames(30);
        Assert.Equal(40f, spinner.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_spinning_decoration_off_screen_is_not_turned_and_comes_into_view_where_one_on_screen_stands()
    {
        var seen = _scene.Place(_scene.Pieces.SpinningCube, Vector2.Zero).GetComponentInChildren<Rotator3D>()!;
        var hidden = _scene.Place(_scene.Pieces.SpinningCube, new Vector2(0f, 5000f)).GetComponentInChildren<Rotator3D>()!;
        seen.Rotation = hidden.Rotation = new Vector3(20f, 45f, 10f);
        _scene.Frames(1);
        // Taken after the first frame, so the comparison covers only the 90 frames that follow.
        var still = hidden.Transform.LocalRotation;
        var turning = seen.Transform.LocalRotation;

        _scene.Frames(90);
        Assert.Equal(still, hidden.Transform.LocalRotation);
        Assert.NotEqual(turning, seen.Transform.LocalRotation);

        // The parent is moved because the rotator sits on a child, whose local rotation is what
        // gets compared. One frame in view must make up for all the turning missed, and exactly,
        // as the quaternions are compared without tolerance.
        hidden.Transform.Parent!.Position = seen.Transform.Parent!.Position;
        _scene.Frames(1);
        Assert.Equal(seen.Transform.LocalRotation, hidden.Transform.LocalRotation);
    }

    [Fact]
    public void A_fixed_centre_of_mass_stays_where_it_was_put_while_the_colliders_attach()
    {
        var tumbler = _scene.Place(_scene.Pieces.Tumbler, new Vector2(0f, 0f));

        _scene.Frames(1);

        // Read after a frame, once the colliders have attached; the body and the component must
        // both still hold the given point.
        Assert.Equal(new Vector2(0f, -1.6f), tumbler.GetComponent<Rigidbody2D>()!.CenterOfMass);
        Assert.Equal(new Vector2(0f, -1.6f), tumbler.GetComponent<FixedCenterOfMass>()!.CenterOfMass);
    }
}
