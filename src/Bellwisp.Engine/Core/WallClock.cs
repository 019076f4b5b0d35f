namespace Bellwisp.Engine.Core;

/// <summary>
/// The one place that reads calendar time. The host picks the source (the system clock in a window, a
/// virtual clock headless); <see cref="Advance"/> moves it forward, as a script's "clock" event does.
/// </summary>
public sealed class WallClock
{
    private const long UnixEpochTicks = 621_355_968_000_000_000;

    private readonly Func<DateTimeOffset> _source;
    // A virtual clock's own parts, so that HasReached adds ticks instead of building dates.
    private readonly Func<double>? _elapsedSeconds;
    private readonly long _startTicks;
    private TimeSpan _offset;

    public WallClock(Func<DateTimeOffset> source)
    {
        _source = source;
    }

    private WallClock(DateTimeOffset start, Func<double> elapsedSeconds)
        : this(() => start + TimeSpan.FromSeconds(elapsedSeconds()))
    {
        _elapsedSeconds = elapsedSeconds;
        _startTicks = start.UtcTicks;
    }

    // The engine's one read of the system clock: in a window the calendar must be the player's real date, and
    // everything else in the engine reads time through a WallClock or the engine's virtual clocks.
#pragma warning disable RS0030
    public static WallClock System() => new(static () => DateTimeOffset.UtcNow);
#pragma warning restore RS0030

    /// <summary>A clock that starts at <paramref name="start"/> and runs with <paramref name="elapsedSeconds"/>.</summary>
    public static WallClock Virtual(DateTimeOffset start, Func<double> elapsedSeconds) => new(start, elapsedSeconds);

    public DateTimeOffset UtcNow => _source() + _offset;

    /// <summary>Whole seconds since 1970-01-01 UTC, truncated toward zero.</summary>
    public long UnixSeconds => UtcNow.ToUnixTimeSeconds();

    /// <summary>Whether <see cref="UnixSeconds"/> is at least <paramref name="unixSeconds"/> (a time within the range
    /// of dates), read with the same source and the same ticks, without building the date.</summary>
    public bool HasReached(long unixSeconds)
    {
        long ticks = _elapsedSeconds is { } elapsed
            ? _startTicks + TimeSpan.FromSeconds(elapsed()).Ticks
            : _source().UtcTicks;
        // UnixSeconds is the whole seconds of UtcTicks after the epoch, and UtcTicks is never negative.
        return ticks + _offset.Ticks >= unixSeconds * TimeSpan.TicksPerSecond + UnixEpochTicks;
    }

    public void Advance(TimeSpan by) => _offset += by;
}
