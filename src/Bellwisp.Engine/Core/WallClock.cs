namespace Bellwisp.Engine.Core;

/// <summary>
/// The one place that reads calendar time. The host picks the source (the system clock in a window, a
/// virtual clock headless); <see cref="Advance"/> moves it forward, as a script's "clock" event does.
/// </summary>
public sealed class WallClock
{
    private readonly Func<DateTimeOffset> _source;
    private TimeSpan _offset;

    public WallClock(Func<DateTimeOffset> source)
    {
        _source = source;
    }

    // The engine's one read of the system clock: in a window the calendar must be the player's real date, and
    // everything else in the engine reads time through a WallClock or the engine's virtual clocks.
#pragma warning disable RS0030
    public static WallClock System() => new(static () => DateTimeOffset.UtcNow);
#pragma warning restore RS0030

    /// <summary>A clock that starts at <paramref name="start"/> and runs with <paramref name="elapsedSeconds"/>.</summary>
    public static WallClock Virtual(DateTimeOffset start, Func<double> elapsedSeconds) =>
        new(() => start + TimeSpan.FromSeconds(elapsedSeconds()));

    public DateTimeOffset UtcNow => _source() + _offset;

    /// <summary>Whole seconds since 1970-01-01 UTC, truncated toward zero.</summary>
    public long UnixSeconds => UtcNow.ToUnixTimeSeconds();

    public void Advance(TimeSpan by) => _offset += by;
}
