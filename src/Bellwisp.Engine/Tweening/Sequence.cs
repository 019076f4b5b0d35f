namespace Bellwisp.Engine.Tweening;

/// <summary>
/// A handle to a pooled sequence: tweens and callbacks on one timeline, played, rewound and tagged as one.
/// A tween added to a sequence is driven by it (its own play state, time flag and auto-kill are ignored;
/// its delay and loops count, endless loops as one) and goes back to the pool with it.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _handle;

    internal Sequence(TweenCore core)
    {
        _handle = new Tween(core);
    }

    /// <summary>The sequence as a tween handle, for the settings both share.</summary>
    public Tween AsTween => _handle;

    public bool IsActive => _handle.IsActive;

    public bool IsPlaying => _handle.IsPlaying;

    public bool IsComplete => _handle.IsComplete;

    /// <summary>Length of the timeline in seconds, without the sequence's own delay.</summary>
    public float Duration => _handle.Live?.SequenceDuration ?? 0f;

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (_handle.Live is { } s && tween.Live is { } t)
        {
            s.Tweener.AddToSequence(s, t, s.SequenceDuration, advancesEnd: true);
        }
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> alongside the previously added item, starting with it.</summary>
    public Sequence Join(Tween tween)
    {
        if (_handle.Live is { } s && tween.Live is { } t)
        {
            s.Tweener.AddToSequence(s, t, s.LastAppendStart, advancesEnd: false);
        }
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at a given time of the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (_handle.Live is { } s && tween.Live is { } t)
        {
            s.Tweener.AddToSequence(s, t, MathF.Max(0f, atSeconds), advancesEnd: false);
        }
        return this;
    }

    public Sequence Append(Sequence sequence) => Append(sequence._handle);

    public Sequence Join(Sequence sequence) => Join(sequence._handle);

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (_handle.Live is { } s)
        {
            s.LastAppendStart = s.SequenceDuration;
            s.SequenceDuration += MathF.Max(0f, seconds);
        }
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_handle.Live is { } s)
        {
            Tweener.AddCallback(s, callback);
        }
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        _handle.SetDelay(seconds);
        return this;
    }

    public Sequence SetId(string? id)
    {
        _handle.SetId(id);
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        _handle.OnComplete(callback);
        return this;
    }

    public Sequence SetUnscaledTime(bool unscaled = true)
    {
        _handle.SetUnscaledTime(unscaled);
        return this;
    }

    public Sequence SetAutoKill(bool autoKill)
    {
        _handle.SetAutoKill(autoKill);
        return this;
    }

    public Sequence Play()
    {
        _handle.Play();
        return this;
    }

    public Sequence Pause()
    {
        _handle.Pause();
        return this;
    }

    public Sequence Rewind()
    {
        _handle.Rewind();
        return this;
    }

    public Sequence Restart()
    {
        _handle.Restart();
        return this;
    }

    public void Complete() => _handle.Complete();

    public void Kill() => _handle.Kill();

    public bool Equals(Sequence other) => _handle.Equals(other._handle);

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => _handle.GetHashCode();
}
