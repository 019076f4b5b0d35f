using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Gameplay;

/// <summary>The ball and rope as tuned for play make the release worth timing: hung from rest under one peg, some
/// moments of letting go throw the ball well over the peg, and others drop it.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SwingTuningTests : IDisposable
{
    private const float PegHeight = 20f;

    public SwingTuningTests() => GlobalSettings.ResetForTests();

    public void Dispose() => GlobalSettings.ResetForTests();

    [Fact]
    public void A_good_release_rises_over_the_hook_and_a_bad_one_falls_below_it()
    {
        var gains = new List<float>();
        for (int holdFrames = 6; holdFrames <= 6 * 60; holdFrames += 6)
        {
            gains.Add(GainAfterHolding(holdFrames));
        }

        // Some moments throw the ball 10 or more over its hook (a fifth of them in the feel probe); many drop it.
        Assert.True(gains.Count(g => g >= 10f) >= gains.Count / 20, $"best {gains.Max():F1} over the hook");
        Assert.True(gains.Count(g => g < 0f) >= gains.Count / 5, $"worst {gains.Min():F1}");
    }

    /// <summary>Hooked from rest under the peg, held <paramref name="holdFrames"/>, let go: the top of the flight over the peg.</summary>
    private static float GainAfterHolding(int holdFrames)
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero, BallTemplates.BallGravityScale, BallTemplates.BallLinearDamping, asTuned: true);
        s.Box(new Vector2(0f, PegHeight), new Vector2(1.5f, 1.5f), "Peg");
        var body = ball.GetComponent<Rigidbody2D>()!;
        s.TouchDown(new Vector2(0f, PegHeight));
        s.Frames(1);
        s.FramesUntil(() => ball.Rope!.State != RopeState.Shoot);
        Assert.Equal(RopeState.Connected, ball.Rope!.State);
        s.Frames(holdFrames);
        s.TouchUp();
        float top = body.Position.Y;
        for (int i = 0; i < 240 && (body.Velocity.Y > 0f || i == 0); i++)
        {
            s.Frames(1);
            top = MathF.Max(top, body.Position.Y);
        }
        return top - PegHeight;
    }
}
