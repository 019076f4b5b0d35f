using Bellwisp.Engine.Core;

namespace Bellwisp.Engine.Tests.Core;

public class WallClockTests
{
    /// <summary>HasReached agrees with reading UnixSeconds at, just before and just after the second read, for virtual
    /// clocks with fractions of seconds run, moved forward and back, started in another time zone, and for a source of
    /// its own before 1970 (whose whole seconds round down, not toward zero), in the same zones.</summary>
    [Theory]
    [InlineData(0, 0.0, 0.0)]
    [InlineData(0, 0.9999999, 0.0)]
    [InlineData(0, 1.0, 0.0)]
    [InlineData(0, 59.99999999, 0.00000005)]
    [InlineData(0, 3600.25, 0.5)]
    [InlineData(2, 10.75, 0.25)]
    [InlineData(-5, 0.5, -0.75)]
    [InlineData(0, 100.0, -100.0000001)]
    public void Has_reached_a_time_exactly_when_the_unix_seconds_read_have(int zoneHours, double elapsed, double advance)
    {
        var start = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.FromHours(zoneHours));
        var clock = WallClock.Virtual(start, () => elapsed);
        clock.Advance(TimeSpan.FromSeconds(advance));
        AssertAgrees(clock);

        var early = new DateTimeOffset(1969, 12, 31, 23, 59, 59, TimeSpan.FromHours(zoneHours)).AddSeconds(elapsed % 1.0);
        AssertAgrees(new WallClock(() => early));
    }

    private static void AssertAgrees(WallClock clock)
    {
        long now = clock.UnixSeconds;
        for (long t = now - 2; t <= now + 2; t++)
        {
            Assert.True(clock.HasReached(t) == (now >= t), $"{clock.UtcNow:o} ({now}) against {t}");
        }
    }
}
