using System.Numerics;

namespace Bellwisp.Engine.Tweening;

/// <summary>
/// A handle to a pooled tween. Setters return the handle for chaining. Once the tween has been killed (or has
/// completed with auto-kill on) the handle goes stale: it reads as inactive and its calls do nothing, even
/// when the pooled object is reused by another tween. Configure a tween before adding it to a sequence.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>False for a default handle and once the tween is dead.</summary>
    public bool IsActive => Live is not null;

    public bool IsPlaying => Live?.IsPlaying ?? false;

    /// <summary>True once it has reached its end (kept only with auto-kill off).</summary>
    public bool IsComplete => Live?.IsComplete ?? false;

    public string? Id => Live?.Id;

    /// <summary>Seconds since play, start delay included.</summary>
    public float Elapsed => Live?.Elapsed ?? 0f;

    /// <summary>The pooled object this handle points at, live or not.</summary>
    internal TweenCore? Core => _core;

    internal TweenCore? Live => _core is not null && _core.Version == _version && _core.Status == TweenStatus.Alive ? _core : null;

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    /// <summary>Seconds to wait after play before the motion starts (again after every rewind).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c)
        {
            c.Delay = MathF.Max(0f, seconds);
        }
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c)
        {
            c.Ease = ease;
        }
        return this;
    }

    /// <summary>Tags the tween for <see cref="Tweener.Play(string)"/>, <see cref="Tweener.Rewind(string)"/> and friends.</summary>
    public Tween SetId(string? id)
    {
        if (Live is { } c)
        {
            c.Id = id;
        }
        return this;
    }

    /// <summary>Runs once each time the tween reaches its end (not when killed).</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } c)
        {
            c.OnComplete = callback;
        }
        return this;
    }

    /// <summary>Unscaled time keeps it moving while the game is paused.</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        if (Live is { } c)
        {
            c.Unscaled = unscaled;
        }
        return this;
    }

    /// <summary>With auto-kill off, a finished tween stays alive at its end, to be played or rewound again.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Live is { } c)
        {
            c.AutoKill = autoKill;
        }
        return this;
    }

    /// <summary>Runs <paramref name="loops"/> times (−1: forever, never completing).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c && !c.IsSequence)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>Starts from <paramref name="start"/> instead of the target's value when the motion starts.</summary>
    public Tween SetFrom(Vector3 start)
    {
        if (Live is { } c && !c.IsSequence)
        {
            c.From = start;
            c.HasFrom = true;
        }
        return this;
    }

    public Tween SetFrom(Vector2 start) => SetFrom(new Vector3(start, 0f));

    public Tween SetFrom(float start) => SetFrom(new Vector3(start, 0f, 0f));

    /// <summary>The end is an offset from the start value rather than an absolute value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { } c && !c.IsSequence && !c.StartCaptured)
        {
            c.Relative = relative;
        }
        return this;
    }

    /// <summary>Resumes, or restarts from the start (delay included) if it had finished.</summary>
    public Tween Play()
    {
        if (Live is { } c)
        {
            c.Tweener.PlayCore(c);
        }
        return this;
    }

    public Tween Pause()
    {
        if (Live is { } c)
        {
            c.IsPlaying = false;
        }
        return this;
    }

    /// <summary>Back to the start values and the start of the delay, paused.</summary>
    public Tween Rewind()
    {
        if (Live is { } c)
        {
            c.Tweener.RewindCore(c);
        }
        return this;
    }

    public Tween Restart()
    {
        if (Live is { } c)
        {
            c.Tweener.RewindCore(c);
            c.Tweener.PlayCore(c);
        }
        return this;
    }

    /// <summary>Jumps to the end and runs the completion callback.</summary>
    public void Complete()
    {
        if (Live is { } c)
        {
            c.Tweener.CompleteCore(c);
        }
    }

    /// <summary>Stops it where it is, without the completion callback, and returns it to the pool.</summary>
    public void Kill()
    {
        if (Live is { } c)
        {
            c.Tweener.KillCore(c);
        }
    }

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_core, _version);
}
