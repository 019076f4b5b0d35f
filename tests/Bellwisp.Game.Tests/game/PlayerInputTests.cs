using System.Numerics;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Gameplay;

/// <summary>Touches reach the ball as one "finger down" input, except over the UI and while the result is pending.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PlayerInputTests : IDisposable
{
    private static readonly Vector2 Aim = new(0f, 30f);

    public PlayerInputTests() => GlobalSettings.ResetForTests();

    public void Dispose() => GlobalSettings.ResetForTests();

    [Fact]
    public void A_touch_that_begins_on_the_UI_shoots_only_once_it_slides_off()
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        var rope = ball.Rope!;
        var button = s.ScreenPointOf(new Vector2(-10f, 15f));
        var canvas = s.Engine.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = s.Engine.Scene.CreateObject("Panel", canvas.Transform);
        // 400 × 400 reference pixels around the button point; the screen is the 1080 × 1920 reference.
        panel.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(400f, 400f), button);
        panel.AddComponent<Image>();

        s.Engine.Input.ReportDown(0, button);
        s.Frames(3);
        Assert.True(s.Engine.UI.IsPointerOverUI());
        Assert.Equal(RopeState.Disconnected, rope.State);

        s.TouchDown(Aim); // the same finger, moved off the panel
        s.Frames(1);
        Assert.Equal(RopeState.Shoot, rope.State);

        // Lifted over the UI again: the release is not passed on either.
        s.Engine.Input.ReportDown(0, button);
        s.Frames(1);
        s.TouchUp();
        s.Frames(1);
        Assert.NotEqual(RopeState.Disconnected, rope.State);
        // The next frame the lifted finger is gone, the pointer over nothing, and the release goes through.
        s.Frames(1);
        Assert.Equal(RopeState.Disconnected, rope.State);
    }

    [Fact]
    public void A_second_finger_neither_shoots_again_nor_releases()
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        s.Box(new Vector2(0f, 10f), new Vector2(4f, 1f));
        var rope = ball.Rope!;

        s.TouchDown(Aim, finger: 0);
        s.Frames(1);
        s.FramesUntil(() => rope.State == RopeState.Connected);
        s.TouchDown(new Vector2(-20f, 20f), finger: 1);
        s.Frames(2);
        s.TouchUp(finger: 0);
        s.Frames(2);
        Assert.Equal(RopeState.Connected, rope.State);

        s.TouchUp(finger: 1);
        s.Frames(1);
        Assert.Equal(RopeState.Disconnected, rope.State);
    }

    [Fact]
    public void The_rope_lets_go_in_the_frame_the_finger_is_lifted()
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        s.Box(new Vector2(0f, 10f), new Vector2(4f, 1f));
        var rope = ball.Rope!;
        s.TouchDown(Aim);
        s.Frames(1);
        s.FramesUntil(() => rope.State == RopeState.Connected);

        s.TouchUp();
        s.Frames(1);

        Assert.Equal(RopeState.Disconnected, rope.State);
    }

    [Fact]
    public void While_the_result_is_pending_a_held_rope_is_released_and_touches_do_nothing()
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        s.Box(new Vector2(0f, 10f), new Vector2(4f, 1f));
        var rope = ball.Rope!;
        s.TouchDown(Aim);
        s.Frames(1);
        s.FramesUntil(() => rope.State == RopeState.Connected);

        GlobalSettings.ResultMode = true;
        s.Frames(1);
        Assert.Equal(RopeState.Disconnected, rope.State);

        s.TouchUp();
        s.Frames(2);
        s.TouchDown(Aim);
        s.Frames(5);
        Assert.Equal(RopeState.Disconnected, rope.State);

        // Cleared while the finger is still down: it shoots at once.
        GlobalSettings.ResultMode = false;
        s.Frames(1);
        Assert.Equal(RopeState.Shoot, rope.State);
    }
}
