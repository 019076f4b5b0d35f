/*
 * Tests how reported finger presses and lifts become touches with a phase. Reports are queued
 * between frames and each frame turns them into the state the tests read. A finger that goes down
 * and up at once is spread over several frames, so that game code reading once per frame misses
 * neither change.
 */
using System.Numerics;
using Bellwisp.Engine.Input;

namespace Bellwisp.Engine.Tests.Input;

public class TouchInputTests
{
    [Fact]
    public void A_touch_begins_moves_stays_ends_and_then_disappears()
    {
        var engine = TestEngine.Create();
        var input = engine.Input;

        input.ReportDown(0, new Vector2(10, 20));
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.True(input.PrimaryWentDown);

        // A second down report for a finger already held counts as a move, not a new press.
        input.ReportDown(0, new Vector2(15, 25));
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(new Touch(0, new Vector2(15, 25), TouchPhase.Moved), input.GetTouch(0));
        Assert.False(input.PrimaryWentDown);

        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);

        input.ReportUp(0);
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        Assert.True(input.PrimaryWentUp);

        // The ended touch is shown for one frame and then removed.
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_press_and_lift_within_one_frame_shows_the_press_first_and_the_lift_next_frame()
    {
        var engine = TestEngine.Create();
        var input = engine.Input;
        input.ReportDown(0, new Vector2(1, 1));
        input.ReportUp(0);
        // Three reports before one frame: down, up and down again. They come out as Began, Ended
        // and Began in three successive frames, the last at (2, 2).
        input.ReportDown(0, new Vector2(2, 2));

        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(new Touch(0, new Vector2(2, 2), TouchPhase.Began), input.GetTouch(0));
        Assert.True(input.PrimaryWentDown);
    }

    [Fact]
    public void Only_finger_zero_raises_the_primary_flag()
    {
        var engine = TestEngine.Create();
        engine.Input.ReportDown(1, new Vector2(5, 5));
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(1, engine.Input.TouchCount);
        // Finger 1 is counted as a touch, but does not set the primary flag.
        Assert.False(engine.Input.PrimaryWentDown);
    }
}
