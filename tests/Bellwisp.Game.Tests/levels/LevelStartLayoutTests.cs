/*
 * Checks the opening layout of a level by comparing screen rectangles after the real scene has
 * been built and run. LevelScene starts the game on the given level, ShowLevel waits for its root,
 * and the UI objects are then found by name. The ball lives in the world, so the main camera
 * projects it to the screen before it is compared with them.
 */
using Bellwisp.Engine.UI;
using Bellwisp.Game.Gameplay;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Tests.Levels;

/// <summary>A built-in level as it first shows on the 1080×1920 reference: the hint rings over the ball, the
/// tap-to-play caption under them on the ground, and neither under the top bar.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LevelStartLayoutTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void The_hint_sits_on_the_ball_and_the_caption_below_it_clear_of_each_other_and_the_top_bar(int level)
    {
        using var scene = new LevelScene(level);
        scene.ShowLevel();
        scene.Frames(2);

        var ui = scene.Engine.Scene;
        var hint = ui.Find("Hint")!.GetComponent<UiRect>()!.ScreenBounds;
        var caption = ui.Find("HintText")!.GetComponent<UiRect>()!.ScreenBounds;
        var bar = ui.Find("ProgressBar")!.GetComponent<UiRect>()!.ScreenBounds;
        var camera = ui.FindWithTag(EngineCamera.MainCameraTag)!.GetComponent<EngineCamera>()!;
        var ball = camera.WorldToScreenPoint(BallController.Instance!.Transform.Position);

        Assert.True(hint.Contains(new(ball.X, ball.Y)), $"the ball is at {ball}, the hint at {hint}");
        Assert.False(Overlap(hint, caption), $"the hint {hint} overlaps the caption {caption}");
        // Screen y grows upwards, so the caption's top edge must be lower than the ball's centre.
        Assert.True(caption.Max.Y < ball.Y, $"the caption {caption} is not under the ball at {ball}");
        Assert.True(caption.Y > 0f, $"the caption {caption} leaves the screen");
        Assert.False(Overlap(hint, bar), $"the hint {hint} is under the top bar {bar}");
    }

    /// <summary>
    /// Strict comparisons let rectangles share an edge: one ending at y 100 and one starting there
    /// do not overlap.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;
}
