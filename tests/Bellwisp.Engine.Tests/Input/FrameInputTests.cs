/*
 * Tests how reports of keys, text, wheel and secondary button show up in frames. Reports made
 * between frames become readable once the next frame has run. Presses, text and wheel steps last
 * for that frame alone, whereas the held button and the last positions stay until another report
 * changes them.
 */
using System.Numerics;
using Bellwisp.Engine.Input;

namespace Bellwisp.Engine.Tests.Input;

public class FrameInputTests
{
    [Fact]
    public void Keys_text_and_the_wheel_show_for_one_frame_and_frames_without_reports_show_none()
    {
        var engine = TestEngine.Create();
        engine.RunFrame(TestEngine.Frame);

        engine.Keys.Report(Key.Enter);
        engine.Text.Report("ab");
        engine.Mouse.ReportWheel(2f, new Vector2(5, 6));
        engine.Mouse.ReportSecondary(true, new Vector2(7, 8));
        engine.RunFrame(TestEngine.Frame);
        Assert.True(engine.Keys.WentDown(Key.Enter));
        // The count is of characters, not of reports: "ab" came in one call.
        Assert.Equal(2, engine.Text.Count);
        Assert.Equal(2f, engine.Mouse.WheelSteps);
        Assert.True(engine.Mouse.SecondaryHeld);

        // Nothing reported: the press, the text and the wheel are gone, the held button and places stay.
        for (int frame = 0; frame < 2; frame++)
        {
            // Two quiet frames, as the first has to clear what was shown and the second must not
            // bring it back.
            engine.RunFrame(TestEngine.Frame);
            Assert.False(engine.Keys.WentDown(Key.Enter));
            Assert.Equal(0, engine.Text.Count);
            Assert.Equal(0f, engine.Mouse.WheelSteps);
            Assert.Equal(new Vector2(5, 6), engine.Mouse.WheelPosition);
            Assert.True(engine.Mouse.SecondaryHeld);
            Assert.Equal(new Vector2(7, 8), engine.Mouse.SecondaryPosition);
        }

        // Reports after quiet frames are seen again.
        engine.Keys.Report(Key.Backspace);
        engine.Text.Report('c');
        engine.Mouse.ReportWheel(-1f, new Vector2(1, 1));
        // Only a release report ends the hold; the quiet frames above did not.
        engine.Mouse.ReportSecondary(false, default);
        engine.RunFrame(TestEngine.Frame);
        Assert.True(engine.Keys.WentDown(Key.Backspace));
        Assert.Equal('c', engine.Text[0]);
        Assert.Equal(-1f, engine.Mouse.WheelSteps);
        Assert.False(engine.Mouse.SecondaryHeld);
    }
}
