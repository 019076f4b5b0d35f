using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Gameplay;

/// <summary>The ball itself: the sideways push while hooked, sparks on impacts, and dying.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class BallTests : IDisposable
{
    public BallTests() => GlobalSettings.ResetForTests();

    public void Dispose() => GlobalSettings.ResetForTests();

    public enum RopePhase
    {
        Hooked,
        Flying,
        Released,
    }

    public static TheoryData<float, RopePhase, float> PushCases => new()
    {
        // the ball's horizontal speed; what the rope does meanwhile; the push's direction (0: none)
        { 0f, RopePhase.Hooked, 1f },   // at rest horizontally: towards +x
        { 3f, RopePhase.Hooked, 1f },
        { -3f, RopePhase.Hooked, -1f },
        { -3f, RopePhase.Flying, 0f },
        { 3f, RopePhase.Released, 0f },
    };

    [Theory]
    [MemberData(nameof(PushCases))]
    public void The_push_goes_the_way_the_ball_moves_and_only_while_hooked(float vx, RopePhase phase, float sign)
    {
        // The same run with and without the push; the difference is the push alone.
        float pushed = HorizontalSpeedAfter(vx, phase, moveSensitivity: 0.15f);
        float plain = HorizontalSpeedAfter(vx, phase, moveSensitivity: 0f);

        if (sign == 0f)
        {
            Assert.Equal(0f, pushed - plain);
            return;
        }
        // 30 steps of 0.15 × 1/60 on a ball of mass 1; a swing turns a little of it aside.
        float expected = sign * 0.15f * 30 / 60f;
        Assert.InRange((pushed - plain) / expected, 0.95f, 1.02f);
    }

    private static float HorizontalSpeedAfter(float vx, RopePhase phase, float moveSensitivity)
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        ball.MoveSensitivity = moveSensitivity;
        var body = ball.GetComponent<Rigidbody2D>()!;
        if (phase != RopePhase.Flying)
        {
            s.Box(new Vector2(0f, 10f), new Vector2(40f, 1f));
        }
        body.Velocity = new Vector2(vx, 0f);
        s.TouchDown(new Vector2(0f, 30f));
        s.Frames(1);
        if (phase != RopePhase.Flying)
        {
            s.FramesUntil(() => ball.Rope!.State == RopeState.Connected);
        }
        if (phase == RopePhase.Released)
        {
            s.TouchUp();
            s.Frames(1);
            Assert.Equal(RopeState.Disconnected, ball.Rope!.State);
        }
        float before = body.Velocity.X;
        s.Frames(30);
        Assert.Equal(phase == RopePhase.Released ? RopeState.Disconnected : phase == RopePhase.Flying ? RopeState.Shoot : RopeState.Connected,
            ball.Rope!.State);
        return body.Velocity.X - before;
    }

    [Theory]
    [InlineData(4.9f, 0)]
    [InlineData(50f, 10)]
    [InlineData(250f, 20)] // (the physics caps the speed at 120 units per second; still the most sparks)
    public void An_impact_makes_sparks_by_its_speed(float speed, int sparks)
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        s.Box(new Vector2(8f, 0f), new Vector2(10f, 10f), "Wall", layer: "Default"); // its face at x = 3
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(speed, 0f);
        var hits = ball.Skin!.Hits;
        Assert.Equal(2, hits.Length);

        int frames = (int)(2f / speed * 60f) + 10;
        for (int i = 0; i < frames && hits[0].ParticleCount == 0; i++)
        {
            s.Frames(1);
        }

        foreach (var system in hits)
        {
            Assert.Equal(sparks, system.ParticleCount);
            if (sparks > 0)
            {
                // At the wall's face, give or take how far the ball sank in during the step that found it.
                Assert.InRange(system.Transform.Position.X, 2f, 3.5f);
                Assert.Equal(0f, system.Transform.Position.Y, 2);
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Breakable_blocks_make_their_own_effects(bool onBodyObject)
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        var block = s.Box(new Vector2(8f, 0f), new Vector2(10f, 10f), "Block", layer: "Default", withBody: onBodyObject);
        block.AddComponent<DestroyAfterHits>();
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(50f, 0f);

        s.Frames(20);

        Assert.True(ball.Transform.Position.X < 2.5f); // it did hit the block and bounce
        Assert.All(ball.Skin!.Hits, system => Assert.Equal(0, system.ParticleCount));
    }

    [Fact]
    public void A_ball_without_a_skin_yet_takes_impacts_quietly()
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero, withSkin: false);
        s.Box(new Vector2(8f, 0f), new Vector2(10f, 10f), "Wall", layer: "Default");
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(50f, 0f);

        s.Frames(20);

        Assert.True(ball.Transform.Position.X < 2.5f); // it did hit the wall and bounce
        Assert.Null(ball.Skin);
    }

    [Fact]
    public void Dying_lets_go_of_the_rope_and_leaves_the_hit_particles_behind_at_double_size()
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        s.Box(new Vector2(0f, 10f), new Vector2(4f, 1f));
        var rope = ball.Rope!;
        s.TouchDown(new Vector2(0f, 30f));
        s.Frames(1);
        s.FramesUntil(() => rope.State == RopeState.Connected);
        var hits = ball.Skin!.Hits;
        var position = ball.Transform.Position;
        Assert.Same(ball, BallController.Instance);

        ball.Die();
        Assert.Equal(RopeState.Disconnected, rope.State);
        s.Frames(1);

        Assert.False(ball.IsAlive);
        Assert.Null(BallController.Instance);
        foreach (var system in hits)
        {
            Assert.True(system.IsAlive);
            Assert.Same(s.Level.Transform, system.Transform.Parent);
            Assert.Equal(new Vector3(2f), system.Transform.LocalScale);
            Assert.Equal(100, system.ParticleCount);
            Assert.Equal(position.X, system.Transform.Position.X, 3);
            Assert.Equal(position.Y, system.Transform.Position.Y, 3);
        }
        // The rope stays in the level, idle, while the finger is still down.
        s.Frames(30);
        Assert.True(rope.IsAlive);
        Assert.Equal(RopeState.Disconnected, rope.State);
        Assert.Equal(0, s.Engine.CallbackExceptionCount);
    }

    [Fact]
    public void Instance_is_the_ball_created_last()
    {
        var s = new BallScene();
        var first = s.SpawnBall(new Vector2(-5f, 0f));
        var second = s.SpawnBall(new Vector2(5f, 0f));
        Assert.Same(second, BallController.Instance);

        s.Engine.Scene.Destroy(second.GameObject);
        s.Frames(1);
        // Not handed back to the older ball: absent until a new one is created.
        Assert.Null(BallController.Instance);
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void Each_ball_makes_its_own_rope_beside_itself()
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);

        var rope = ball.Rope!;
        Assert.Same(s.Level.Transform, rope.Transform.Parent);
        Assert.Same(s.Level.Transform, ball.Transform.Parent);
        Assert.Equal(CameraFollow.PlayerTag, ball.GameObject.Tag);
        Assert.NotNull(ball.GetComponent<PlayerInput>());
        Assert.NotSame(rope, s.SpawnBall(Vector2.One).Rope);
    }
}
