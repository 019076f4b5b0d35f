using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Gameplay;

/// <summary>A hooked rope: it reels in to its minimum, lets go on release or when its hook is gone, and
/// swings the ball like a pendulum.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RopeHookedTests : IDisposable
{
    public RopeHookedTests() => GlobalSettings.ResetForTests();

    public void Dispose() => GlobalSettings.ResetForTests();

    /// <summary>A ball at the origin hooked on the underside of a box at <paramref name="underside"/>.</summary>
    private static (BallScene Scene, BallController Ball, RopeController Rope, GameObject Obstacle) Hooked(
        float underside, float gravityScale = 0f)
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero, gravityScale);
        var obstacle = s.Box(new Vector2(0f, underside + 0.5f), new Vector2(20f, 1f));
        var rope = ball.Rope!;
        s.TouchDown(new Vector2(0f, underside + 10f));
        s.Frames(1);
        s.FramesUntil(() => rope.State != RopeState.Shoot);
        Assert.Equal(RopeState.Connected, rope.State);
        return (s, ball, rope, obstacle);
    }

    [Theory]
    [InlineData(19.7f)] // reeled in at 1 unit per second down to the first length not above 5
    [InlineData(8f)]
    [InlineData(4f)]    // caught shorter than the minimum: never reeled in
    public void A_hooked_rope_reels_in_to_its_minimum_and_stays(float underside)
    {
        var (s, _, rope, _) = Hooked(underside);
        float atHook = rope.Length;
        Assert.Equal(underside, atHook, 2);

        s.Frames(60);
        Assert.Equal(atHook > 5f ? atHook - 1f : atHook, rope.Length, 3);

        s.Frames((int)(atHook * 60) + 60);
        float final = rope.Length;
        if (atHook > 5f)
        {
            Assert.InRange(final, 5f - 1f / 60f, 5f);
        }
        else
        {
            Assert.Equal(atHook, final);
        }
        s.Frames(120);
        Assert.Equal(final, rope.Length);
        Assert.Equal(RopeState.Connected, rope.State);
    }

    [Fact]
    public void Lifting_the_finger_lets_go_and_the_ball_falls_away()
    {
        var (s, ball, rope, _) = Hooked(10f, gravityScale: 6f);
        var hook = rope.GetComponent<FixedJoint2D>()!;
        var spring = rope.GetComponent<SpringJoint2D>()!;
        var line = rope.GetComponent<LineRenderer>()!;
        s.Frames(30);
        Assert.True(spring.IsActing);

        s.TouchUp();
        s.Frames(1);
        Assert.Equal(RopeState.Disconnected, rope.State);
        Assert.Null(hook.ConnectedBody);
        Assert.Null(spring.ConnectedBody);
        Assert.False(hook.Enabled || spring.Enabled);
        Assert.False(line.Visible);

        float y = ball.Transform.Position.Y;
        s.Frames(30);
        Assert.False(spring.IsActing);
        Assert.True(ball.Transform.Position.Y < y - 2f);
        // The hidden line still follows the ball, so it never shows stale ends.
        Assert.Equal(ball.Transform.Position.Y, line.GetPosition(1).Y, 3);
    }

    [Fact]
    public void The_rope_lets_go_in_the_frame_after_its_hooked_piece_is_destroyed()
    {
        var (s, _, rope, obstacle) = Hooked(10f);
        s.Engine.Scene.Destroy(obstacle);
        s.Frames(1); // destroyed at the end of this frame
        Assert.Equal(RopeState.Connected, rope.State);

        s.Frames(1);
        Assert.Equal(RopeState.Disconnected, rope.State);
        Assert.False(rope.GetComponent<LineRenderer>()!.Visible);
    }

    [Fact]
    public void The_hook_moves_with_a_moving_piece()
    {
        var (s, _, rope, obstacle) = Hooked(10f);
        var body = obstacle.GetComponent<Rigidbody2D>()!;
        body.BodyType = RigidbodyType2D.Kinematic;
        body.Velocity = new Vector2(3f, 0f);
        var start = rope.Transform.Position - obstacle.Transform.Position;

        s.Frames(60);

        Assert.Equal(3f, obstacle.Transform.Position.X, 1);
        var now = rope.Transform.Position - obstacle.Transform.Position;
        Assert.Equal(start.X, now.X, 1);
        Assert.Equal(start.Y, now.Y, 1);
        Assert.Equal(RopeState.Connected, rope.State);
    }

    [Fact]
    public void The_direction_points_from_the_hook_to_the_ball_every_step()
    {
        var (s, ball, rope, _) = Hooked(10f);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(4f, 0f);
        s.Frames(20);
        // Taken before the step, as the step begins.
        var expected = Vector3.Normalize(ball.Transform.Position - rope.Transform.Position);
        s.Frames(1);

        Assert.Equal(expected.X, rope.Direction.X, 5);
        Assert.Equal(expected.Y, rope.Direction.Y, 5);
        Assert.True(rope.Direction.X > 0.1f);
    }

    [Fact]
    public void The_ball_swings_on_its_rope_like_a_pendulum()
    {
        // The shipped spring and gravity scale, no drag, and no reeling so that the length stays put.
        var s = new BallScene();
        var ball = s.SpawnBall(new Vector2(-6f, 0f));
        var rope = ball.Rope!;
        rope.RopeDistanceSpeed = 0f;
        s.Box(new Vector2(0f, 8.5f), new Vector2(0.5f, 1f)); // hook at (0, 8): a rope of 10 at 37° from plumb
        s.TouchDown(new Vector2(0f, 8f));
        s.Frames(1);
        s.FramesUntil(() => rope.State != RopeState.Shoot);
        Assert.Equal(RopeState.Connected, rope.State);
        Assert.Equal(10f, rope.Length, 2);
        var body = ball.GetComponent<Rigidbody2D>()!;
        body.GravityScale = BallTemplates.BallGravityScale;

        // Time between successive crossings of the plumb line, moving right: one period.
        var crossings = new List<int>();
        float previous = body.Position.X;
        float maxStretch = 0f;
        for (int frame = 0; frame < 60 * 12 && crossings.Count < 4; frame++)
        {
            s.Frames(1);
            float x = body.Position.X;
            if (previous < 0f && x >= 0f)
            {
                crossings.Add(frame);
            }
            previous = x;
            maxStretch = MathF.Max(maxStretch, Vector2.Distance(body.Position, new Vector2(0f, 8f)) - 10f);
        }

        Assert.True(crossings.Count >= 3, $"only {crossings.Count} swings");
        double period = (crossings[^1] - crossings[0]) / (double)(crossings.Count - 1) / 60.0;
        // A pendulum of 10 units, with the 37° amplitude correction (about 2.7 %).
        double ideal = 2 * Math.PI * Math.Sqrt(10.0 / (9.81 * BallTemplates.BallGravityScale)) * 1.027;
        Assert.InRange(period, ideal * 0.93, ideal * 1.07);
        // Taut: at the bottom of the swing the spring gives way by well under a ball's radius.
        Assert.InRange(maxStretch, 0f, 0.6f);
    }
}
