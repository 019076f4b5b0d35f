using Bellwisp.Headless;
using Bellwisp.Recording;

namespace Bellwisp.Tests.Recording;

/// <summary>Which game frames a recording keeps, and how long the animation shows each.</summary>
public class RecordingScheduleTests
{
    [Theory]
    // from, seconds, frames kept, delays (hundredths) that must add up to the stretch
    [InlineData(0.5, 1.0, 30, 100)]
    [InlineData(0.0, 2.0, 60, 200)]
    [InlineData(1.01, 0.1, 3, 10)]
    [InlineData(2.9, 5.0, 4, 13)]   // the run ends at 3 s: only what was played is kept
    public void Every_other_frame_of_the_stretch_is_kept_and_the_delays_add_up_to_its_game_time(
        double from, double seconds, int kept, int totalDelay)
    {
        var schedule = new RecordingSchedule(from, seconds, 30);
        var times = new List<double>();
        for (int frame = 1; frame <= 180; frame++)
        {
            double time = frame * HeadlessHost.FrameSeconds;
            if (schedule.Take(time))
            {
                times.Add(time);
            }
        }

        Assert.Equal(kept, times.Count);
        Assert.True(times[0] >= from - 1e-6 && times[0] <= from + HeadlessHost.FrameSeconds + 1e-9, $"first kept at {times[0]}");
        Assert.All(times.Zip(times.Skip(1)), pair => Assert.Equal(2 * HeadlessHost.FrameSeconds, pair.Second - pair.First, 5));
        int[] delays = GifRecording.Delays(times, 1.0 / 30);
        Assert.Equal(totalDelay, delays.Sum());
        Assert.All(delays, delay => Assert.InRange(delay, 3, 4));
    }
}
