/*
 * Checks that TrailScaler multiplies a trail's width by a sixth of the length of its world scale
 * vector. The one theory hangs the trail under a ball, scales the ball after both are in the
 * scene, and reads the width after a single frame.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Gameplay;

public sealed class TrailScalerTests
{
    [Theory]
    [InlineData(1f, 1f, 1f, 0.288675f)] // √3 / 6
    [InlineData(3f, 3f, 3f, 0.866025f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.144338f)]
    [InlineData(2f, 1f, 2f, 0.5f)]      // length of (2, 1, 2) is 3
    public void The_trail_s_width_follows_its_world_scale_in_the_same_frame(float x, float y, float z, float factor)
    {
        var engine = new GameEngine { ThrowOnCallbackException = true };
        var ball = new GameObject("Ball");
        var trailObject = new GameObject("Trail");
        trailObject.Transform.SetParent(ball.Transform, worldPositionStays: false);
        var trail = trailObject.AddComponent<TrailRenderer>();
        // This is the base the factor applies to: for a scale of (2, 1, 2) the width becomes 3 / 6
        // × 2.5 = 1.25.
        trail.WidthMultiplier = 2.5f;
        trailObject.AddComponent<TrailScaler>();
        engine.Scene.Instantiate(new Template("Ball", () => ball));

        // The scale is the parent's: what counts is the trail's scale in the world.
        ball.Transform.LocalScale = new Vector3(x, y, z);
        engine.RunFrame(1.0 / 60.0);

        Assert.Equal(factor * 2.5f, trail.WidthMultiplier, 4);
    }
}
