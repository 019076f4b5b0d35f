/*
 * Checks the rounding of measured frame times to the target, first by itself and then in a running
 * engine whose physics steps are counted.
 */
using Bellwisp.Desktop;

namespace Bellwisp.Tests.Desktop;

public class FrameDeltaTests
{
    [Theory]
    [InlineData(1.0 / 60.0, 1.0 / 60.0)]
    [InlineData(0.0155, 1.0 / 60.0)] // 7% short: timer noise
    [InlineData(0.0180, 1.0 / 60.0)] // 8% long
    [InlineData(0.0150, 0.0150)] // 10% short and a bit: a real short frame
    [InlineData(0.0184, 0.0184)]
    [InlineData(0.0333, 0.0333)] // a dropped frame runs as two frames' time
    [InlineData(0.0, 0.0)]
    public void Frames_within_ten_percent_of_the_target_run_as_exactly_one_target_frame(double measured, double expected)
    {
        // At 60 a second the band is roughly 0.0150 to 0.0183 s: 0.0180 snaps, 0.0184 stays.
        Assert.Equal(expected, FrameDelta.Snap(measured, 60), 12);
    }

    [Fact]
    public void Snapped_frames_at_sixty_fps_run_exactly_one_physics_step_each()
    {
        var engine = new Engine.Core.GameEngine();
        // All six lie within the band, so each becomes exactly 1/60 s.
        var jitter = new[] { 0.0160, 0.0172, 0.0163, 0.0170, 0.0158, 0.0175 };
        long steps = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            double before = engine.Time.FixedTime;
            engine.RunFrame(FrameDelta.Snap(jitter[frame % jitter.Length], 60));
            // Steps are read from how far the fixed clock moved; rounding absorbs floating-point
            // error.
            long stepsThisFrame = (long)Math.Round((engine.Time.FixedTime - before) / engine.Time.FixedDeltaTime);
            Assert.Equal(1, stepsThisFrame);
            steps += stepsThisFrame;
        }
        Assert.Equal(600, steps);
    }
}
