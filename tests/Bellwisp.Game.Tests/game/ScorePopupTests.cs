using System.Numerics;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Tests.Levels;

namespace Bellwisp.Game.Tests.Gameplay;

/// <summary>A score popup rises and fades; one that starts over the ball also slides aside, away from it.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ScorePopupTests
{
    [Theory]
    [InlineData(-1f, -1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 1f)] // straight over the ball: to the right
    [InlineData(8f, 0f)] // clear of the ball already: straight up
    [InlineData(-6f, 0f)]
    public void A_popup_over_the_ball_slides_away_from_it_and_one_beside_it_rises_straight(float across, float side)
    {
        using var scene = new LevelScene(1);
        var root = scene.ShowLevel();
        var ball = BallController.Instance!;
        var template = scene.Engine.Templates.Load(PiecePaths.ScoreEffect);
        var start = ball.Transform.Position + new Vector3(across, 2f, -3f);
        var popup = scene.Engine.Scene.Instantiate(template, start, Quaternion.Identity, root.Transform);
        var motion = popup.GetComponent<ScorePopup>()!;

        scene.Frames((int)Math.Round(motion.Duration * 60));

        var moved = popup.Transform.Position - start;
        Assert.Equal(side * motion.AsideDistance, moved.X, 0.05f);
        Assert.Equal(motion.RiseDistance, moved.Y, 0.05f);
        Assert.Equal(0f, moved.Z, 0.001f);
    }
}
