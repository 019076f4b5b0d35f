namespace Bellwisp.Engine.Core;

/// <summary>
/// A <see cref="TimeProvider"/> on the engine's unscaled clock. Game code awaits
/// <c>Task.Delay(span, engine.TimeProvider)</c>: the timer fires in the frame loop on the main thread, so a
/// headless run on the virtual clock never sleeps for real. <see cref="GetUtcNow"/> is the wall clock.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private readonly EngineTime _time;
    private readonly WallClock _wallClock;
    private readonly List<VirtualTimer> _timers = new();
    private readonly List<VirtualTimer> _due = new();
    private readonly object _gate = new();
    private double _earliestDue = double.PositiveInfinity;

    public EngineTimeProvider(EngineTime time, WallClock wallClock)
    {
        _time = time;
        _wallClock = wallClock;
    }

    public override long TimestampFrequency => 1_000_000;

    public int PendingTimers
    {
        get
        {
            lock (_gate)
            {
                return _timers.Count;
            }
        }
    }

    public override DateTimeOffset GetUtcNow() => _wallClock.UtcNow;

    public override long GetTimestamp() => (long)(_time.UnscaledTime * TimestampFrequency);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new VirtualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Fires every timer whose time has come, on the calling (main) thread.</summary>
    internal void FireDue(Action<Exception> onError)
    {
        double now = _time.UnscaledTime;
        // Most frames have nothing due: the earliest due time, kept under the lock, spares taking it every frame.
        if (Volatile.Read(ref _earliestDue) > now)
        {
            return;
        }
        lock (_gate)
        {
            for (int i = 0; i < _timers.Count; i++)
            {
                if (_timers[i].DueAt <= now)
                {
                    _due.Add(_timers[i]);
                }
            }
        }
        for (int i = 0; i < _due.Count; i++)
        {
            var timer = _due[i];
            lock (_gate)
            {
                if (timer.DueAt > now || !_timers.Contains(timer))
                {
                    continue;
                }
                if (timer.Period > 0)
                {
                    timer.DueAt += timer.Period;
                }
                else
                {
                    _timers.Remove(timer);
                }
            }
            try
            {
                timer.Fire();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
        _due.Clear();
        lock (_gate)
        {
            UpdateEarliestDue();
        }
    }

    /// <summary>Call under the lock after any change to the timers.</summary>
    private void UpdateEarliestDue()
    {
        double earliest = double.PositiveInfinity;
        for (int i = 0; i < _timers.Count; i++)
        {
            earliest = Math.Min(earliest, _timers[i].DueAt);
        }
        Volatile.Write(ref _earliestDue, earliest);
    }

    private void Schedule(VirtualTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        lock (_gate)
        {
            _timers.Remove(timer);
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                return;
            }
            timer.DueAt = _time.UnscaledTime + Math.Max(0, dueTime.TotalSeconds);
            timer.Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.TotalSeconds;
            _timers.Add(timer);
            UpdateEarliestDue();
        }
    }

    private void Unschedule(VirtualTimer timer)
    {
        lock (_gate)
        {
            _timers.Remove(timer);
        }
    }

    private sealed class VirtualTimer(EngineTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public double DueAt { get; set; }

        public double Period { get; set; }

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            owner.Schedule(this, dueTime, period);
            return true;
        }

        public void Dispose() => owner.Unschedule(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
