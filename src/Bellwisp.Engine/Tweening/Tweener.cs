using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Tweening;

/// <summary>
/// The engine's tweens. Tweens and sequences come from two pools sized by <see cref="SetCapacity"/>; a tween
/// that ends (or is killed) goes back to its pool and is reused without allocating. When a pool is empty it
/// grows by doubling and logs a warning once: running out should not break the game, but the capacity should
/// be raised. New tweens play at once (ease <see cref="Ease.OutQuad"/>, scaled time) and are killed when they
/// complete unless auto-kill is switched off, which tagged tweens that are played and rewound need.
/// Tweens advance once per frame in the routines phase; one started during that phase first moves next frame.
/// A tween whose target object is destroyed dies silently, without its completion callback.
/// </summary>
public sealed class Tweener
{
    public const int DefaultTweenCapacity = 200;
    public const int DefaultSequenceCapacity = 10;

    private readonly GameEngine _engine;
    private readonly List<TweenCore> _active = new();
    private readonly Stack<TweenCore> _freeTweens = new();
    private readonly Stack<TweenCore> _freeSequences = new();
    private bool _inPass;
    private bool _needsCompact;
    private bool _warnedTweens;
    private bool _warnedSequences;

    public Tweener(GameEngine engine)
    {
        _engine = engine;
        SetCapacity(DefaultTweenCapacity, DefaultSequenceCapacity);
    }

    /// <summary>Tween objects created so far (pooled or in use).</summary>
    public int TweenCapacity { get; private set; }

    /// <summary>Sequence objects created so far (pooled or in use).</summary>
    public int SequenceCapacity { get; private set; }

    /// <summary>Top-level tweens and sequences that are alive: playing, paused, or finished and kept.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++)
            {
                if (_active[i].Status == TweenStatus.Alive && _active[i].Parent is null)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Creates pooled objects up to the given counts now, so play never allocates below them.
    /// The pools never shrink.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tweens);
        ArgumentOutOfRangeException.ThrowIfNegative(sequences);
        while (TweenCapacity < tweens)
        {
            _freeTweens.Push(new TweenCore(this, sequence: false));
            TweenCapacity++;
        }
        while (SequenceCapacity < sequences)
        {
            _freeSequences.Push(new TweenCore(this, sequence: true));
            SequenceCapacity++;
        }
    }

    /// <summary>Moves the world position from where it is when the motion starts.</summary>
    public Tween Move(Transform target, Vector3 end, float duration) =>
        Create(TweenKind.Position, target, null, end, duration);

    public Tween MoveLocal(Transform target, Vector3 end, float duration) =>
        Create(TweenKind.LocalPosition, target, null, end, duration);

    /// <summary>Moves a UI element's anchored position (reference pixels).</summary>
    public Tween MoveAnchored(UiRect target, Vector2 end, float duration) =>
        Create(TweenKind.AnchoredPosition, null, target, new Vector3(end, 0f), duration);

    /// <summary>Moves a UI element so that its pivot ends on a screen point (pixels, origin bottom-left), e.g.
    /// another element's <see cref="UiRect.ScreenPosition"/>; the end is converted when the tween is made.</summary>
    public Tween MoveToScreenPoint(UiRect target, Vector2 screenPoint, float duration) =>
        MoveAnchored(target, target.ScreenToAnchoredPosition(screenPoint), duration);

    public Tween Scale(Transform target, Vector3 end, float duration) =>
        Create(TweenKind.LocalScale, target, null, end, duration);

    /// <summary>Tweens any float from <paramref name="getter"/>'s value at the start to <paramref name="end"/>;
    /// the tween dies with <paramref name="owner"/> if one is given.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration, EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = Rent(sequence: false);
        Init(core, TweenKind.Float, null, null, new Vector3(end, 0f, 0f), duration);
        core.Getter = getter;
        core.Setter = setter;
        core.Owner = owner;
        return new Tween(core);
    }

    /// <summary>Tweens a float between two given values.</summary>
    public Tween Value(float from, float to, float duration, Action<float> setter, EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var core = Rent(sequence: false);
        Init(core, TweenKind.Float, null, null, new Vector3(to, 0f, 0f), duration);
        core.Setter = setter;
        core.From = new Vector3(from, 0f, 0f);
        core.HasFrom = true;
        core.Owner = owner;
        return new Tween(core);
    }

    /// <summary>An empty sequence; fill it with Append, Join, Insert, AppendInterval and AppendCallback.</summary>
    public Sequence Sequence()
    {
        var core = Rent(sequence: true);
        core.Kind = TweenKind.Sequence;
        core.IsPlaying = true;
        return new Sequence(core);
    }

    /// <summary>Plays every top-level tween with the id; a finished one restarts from its start (delay included).</summary>
    public int Play(string id) => ForEachWithId(id, TagOperation.Play);

    public int Pause(string id) => ForEachWithId(id, TagOperation.Pause);

    /// <summary>Puts every tween with the id back to its start values and start delay, paused.</summary>
    public int Rewind(string id) => ForEachWithId(id, TagOperation.Rewind);

    /// <summary>Rewinds and plays.</summary>
    public int Restart(string id) => ForEachWithId(id, TagOperation.Restart);

    /// <summary>Jumps to the end and runs the completion callbacks (tweens that loop forever are left alone).</summary>
    public int Complete(string id) => ForEachWithId(id, TagOperation.Complete);

    public int Kill(string id) => ForEachWithId(id, TagOperation.Kill);

    /// <summary>Kills every top-level tween whose target (or owner) is <paramref name="target"/>.</summary>
    public int KillTweensOf(EngineObject target) => ForEachMatching(null, target, TagOperation.Kill);

    /// <summary>Advances every playing tween by this frame's scaled or unscaled time.</summary>
    internal void Update()
    {
        var time = _engine.Time;
        _inPass = true;
        try
        {
            int count = _active.Count; // tweens started during the pass wait for the next frame
            for (int i = 0; i < count; i++)
            {
                var t = _active[i];
                if (t.Status != TweenStatus.Alive || t.Parent is not null || !t.IsPlaying)
                {
                    continue;
                }
                if (t.OwnerGone)
                {
                    KillCore(t);
                    continue;
                }
                t.Elapsed += t.Unscaled ? time.UnscaledDeltaTime : time.FrameDeltaTime;
                Advance(t);
            }
        }
        finally
        {
            _inPass = false;
        }
        if (_needsCompact)
        {
            Compact();
        }
    }

    internal void PlayCore(TweenCore t)
    {
        if (KillIfOwnerGone(t))
        {
            return;
        }
        if (t.IsComplete)
        {
            RewindCore(t);
        }
        t.IsPlaying = true;
    }

    internal void RewindCore(TweenCore t)
    {
        if (KillIfOwnerGone(t))
        {
            return;
        }
        if (t.Entries is { } entries)
        {
            // Last first, so a target moved by several children ends at the first one's start.
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                e.Fired = false;
                entries[i] = e;
                if (e.Tween is { Status: TweenStatus.Alive } child)
                {
                    RewindCore(child);
                }
            }
        }
        else if (t.StartCaptured)
        {
            Write(t, t.Start);
        }
        else if (t.HasFrom)
        {
            Write(t, t.From);
        }
        t.Elapsed = 0f;
        t.IsComplete = false;
        t.IsPlaying = false;
    }

    internal void CompleteCore(TweenCore t)
    {
        if (t.Loops < 0 || t.IsComplete || KillIfOwnerGone(t))
        {
            return;
        }
        bool wasInPass = _inPass;
        _inPass = true; // its callbacks may kill it; keep its sequence entries in place until it returns
        try
        {
            t.Elapsed = t.TotalDuration;
            Advance(t);
        }
        finally
        {
            _inPass = wasInPass;
        }
        CompactIfIdle();
    }

    internal void KillCore(TweenCore t)
    {
        if (t.Status != TweenStatus.Alive)
        {
            return;
        }
        t.Status = TweenStatus.Dead;
        t.Version++;
        t.IsPlaying = false;
        if (t.Entries is { } entries)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                if (entries[i].Tween is { } child)
                {
                    KillCore(child);
                }
            }
        }
        _needsCompact = true;
        CompactIfIdle();
    }

    /// <summary>Places <paramref name="child"/> on the sequence's timeline at <paramref name="at"/>.</summary>
    internal void AddToSequence(TweenCore sequence, TweenCore child, float at, bool advancesEnd)
    {
        if (child.Status != TweenStatus.Alive || child.Parent is not null)
        {
            return;
        }
        for (var s = sequence; s is not null; s = s.Parent)
        {
            if (ReferenceEquals(s, child))
            {
                return; // a sequence cannot hold itself
            }
        }
        child.Parent = sequence;
        child.IsPlaying = false;
        child.Elapsed = 0f;
        _needsCompact = true;
        sequence.Entries!.Add(new SequenceEntry { Tween = child, Start = at });
        float end = at + child.TotalDuration;
        sequence.LastAppendStart = at;
        sequence.SequenceDuration = advancesEnd ? end : MathF.Max(sequence.SequenceDuration, end);
    }

    internal static void AddCallback(TweenCore sequence, Action callback)
    {
        sequence.Entries!.Add(new SequenceEntry { Callback = callback, Start = sequence.SequenceDuration });
        sequence.LastAppendStart = sequence.SequenceDuration;
    }

    private Tween Create(TweenKind kind, Transform? transform, UiRect? rect, Vector3 end, float duration)
    {
        var core = Rent(sequence: false);
        Init(core, kind, transform, rect, end, duration);
        return new Tween(core);
    }

    private static void Init(TweenCore core, TweenKind kind, Transform? transform, UiRect? rect, Vector3 end, float duration)
    {
        core.Kind = kind;
        core.Transform = transform;
        core.Rect = rect;
        core.Owner = (EngineObject?)rect ?? transform?.GameObject;
        core.End = end;
        core.Duration = MathF.Max(0f, duration);
        core.IsPlaying = true;
    }

    private TweenCore Rent(bool sequence)
    {
        var free = sequence ? _freeSequences : _freeTweens;
        if (free.Count == 0)
        {
            CompactIfIdle();
        }
        if (free.Count == 0)
        {
            Grow(sequence);
        }
        var core = free.Pop();
        core.Status = TweenStatus.Alive;
        _active.Add(core);
        return core;
    }

    private void Grow(bool sequence)
    {
        int current = sequence ? SequenceCapacity : TweenCapacity;
        int target = Math.Max(8, current * 2);
        string what = sequence ? "sequence" : "tween";
        if (sequence ? !_warnedSequences : !_warnedTweens)
        {
            _engine.Log.Warning($"The {what} pool of {current} is full; growing it to {target}. Raise Tweener.SetCapacity.");
        }
        if (sequence)
        {
            _warnedSequences = true;
            SetCapacity(TweenCapacity, target);
        }
        else
        {
            _warnedTweens = true;
            SetCapacity(target, SequenceCapacity);
        }
    }

    private void Advance(TweenCore t)
    {
        bool done;
        try
        {
            done = Goto(t, t.Elapsed);
        }
        catch (Exception e)
        {
            _engine.ReportException(e, null, "tween");
            KillCore(t);
            return;
        }
        if (done)
        {
            Finish(t);
        }
    }

    /// <summary>Poses the tween at <paramref name="elapsed"/> seconds after play; true once it has reached its end.</summary>
    private bool Goto(TweenCore t, float elapsed)
    {
        if (elapsed < t.Delay)
        {
            return false;
        }
        return t.IsSequence ? GotoSequence(t, elapsed - t.Delay) : GotoTween(t, elapsed - t.Delay);
    }

    private bool GotoTween(TweenCore t, float motion)
    {
        if (!t.StartCaptured)
        {
            t.Start = t.HasFrom ? t.From : Read(t);
            if (t.Relative)
            {
                t.End += t.Start;
                t.Relative = false; // once: a replay reuses the same start and end
            }
            t.StartCaptured = true;
        }
        bool infinite = t.Loops < 0;
        int loops = Math.Max(1, t.Loops);
        int loop;
        float fraction;
        bool done = false;
        if (t.Duration <= 0f)
        {
            loop = infinite ? 0 : loops - 1;
            fraction = 1f;
            done = !infinite;
        }
        else if (!infinite && motion >= t.Duration * loops)
        {
            loop = loops - 1;
            fraction = 1f;
            done = true;
        }
        else
        {
            loop = (int)(motion / t.Duration);
            fraction = (motion - loop * t.Duration) / t.Duration;
        }
        if (t.LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            fraction = 1f - fraction;
        }
        float eased = Easing.Evaluate(t.Ease, fraction);
        Write(t, t.Start + (t.End - t.Start) * eased);
        return done;
    }

    private bool GotoSequence(TweenCore sequence, float time)
    {
        var entries = sequence.Entries!;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            float local = time - e.Start;
            if (local < 0f)
            {
                continue;
            }
            if (e.Tween is null)
            {
                if (!e.Fired)
                {
                    e.Fired = true;
                    entries[i] = e;
                    Guard(e.Callback, "sequence callback");
                }
                continue;
            }
            var child = e.Tween;
            if (child.Status != TweenStatus.Alive || child.IsComplete)
            {
                continue;
            }
            if (child.OwnerGone)
            {
                KillCore(child);
                continue;
            }
            if (Goto(child, local))
            {
                child.IsComplete = true;
                Guard(child.OnComplete, "tween completion");
            }
        }
        return time >= sequence.SequenceDuration;
    }

    private void Finish(TweenCore t)
    {
        t.IsComplete = true;
        t.IsPlaying = false;
        int version = t.Version;
        Guard(t.OnComplete, "tween completion");
        // The callback may have replayed or killed it; only a tween still finished is auto-killed.
        if (t.Version == version && t.Status == TweenStatus.Alive && t.IsComplete && t.AutoKill && t.Parent is null)
        {
            KillCore(t);
        }
    }

    private void Guard(Action? callback, string what)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception e)
        {
            _engine.ReportException(e, null, what);
        }
    }

    private bool KillIfOwnerGone(TweenCore t)
    {
        if (!t.OwnerGone)
        {
            return false;
        }
        KillCore(t);
        return true;
    }

    private static Vector3 Read(TweenCore t) => t.Kind switch
    {
        TweenKind.Position => t.Transform!.Position,
        TweenKind.LocalPosition => t.Transform!.LocalPosition,
        TweenKind.AnchoredPosition => new Vector3(t.Rect!.AnchoredPosition, 0f),
        TweenKind.LocalScale => t.Transform!.LocalScale,
        _ => new Vector3(t.Getter is null ? t.From.X : t.Getter(), 0f, 0f),
    };

    private static void Write(TweenCore t, Vector3 value)
    {
        switch (t.Kind)
        {
            case TweenKind.Position:
                t.Transform!.Position = value;
                break;
            case TweenKind.LocalPosition:
                t.Transform!.LocalPosition = value;
                break;
            case TweenKind.AnchoredPosition:
                t.Rect!.AnchoredPosition = new Vector2(value.X, value.Y);
                break;
            case TweenKind.LocalScale:
                t.Transform!.LocalScale = value;
                break;
            case TweenKind.Float:
                t.Setter!(value.X);
                break;
        }
    }

    private int ForEachWithId(string id, TagOperation operation) => ForEachMatching(id, null, operation);

    /// <summary>Applies an operation to the top-level tweens with the id, or else with the owner.</summary>
    private int ForEachMatching(string? id, EngineObject? owner, TagOperation operation)
    {
        bool wasInPass = _inPass;
        _inPass = true; // kills and callbacks must not compact the list while it is walked
        int n = 0;
        try
        {
            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _active[i];
                bool matches = owner is null ? string.Equals(t.Id, id, StringComparison.Ordinal) : ReferenceEquals(t.Owner, owner);
                if (t.Status != TweenStatus.Alive || t.Parent is not null || !matches)
                {
                    continue;
                }
                n++;
                switch (operation)
                {
                    case TagOperation.Play:
                        PlayCore(t);
                        break;
                    case TagOperation.Pause:
                        t.IsPlaying = false;
                        break;
                    case TagOperation.Rewind:
                        RewindCore(t);
                        break;
                    case TagOperation.Restart:
                        RewindCore(t);
                        PlayCore(t);
                        break;
                    case TagOperation.Complete:
                        CompleteCore(t);
                        break;
                    case TagOperation.Kill:
                        KillCore(t);
                        break;
                }
            }
        }
        finally
        {
            _inPass = wasInPass;
        }
        CompactIfIdle();
        return n;
    }

    private void CompactIfIdle()
    {
        if (_needsCompact && !_inPass)
        {
            Compact();
        }
    }

    /// <summary>Drops dead tweens and sequence children from the active list and returns the dead to their pools.</summary>
    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var t = _active[read];
            if (t.Parent is not null || t.Status == TweenStatus.Pooled)
            {
                continue; // owned by a sequence, or already returned with its sequence
            }
            if (t.Status == TweenStatus.Dead)
            {
                Release(t);
                continue;
            }
            _active[write++] = t;
        }
        _active.RemoveRange(write, _active.Count - write);
        _needsCompact = false;
    }

    private void Release(TweenCore t)
    {
        if (t.Entries is { } entries)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                if (entries[i].Tween is { } child && child.Status != TweenStatus.Pooled)
                {
                    if (child.Status == TweenStatus.Alive)
                    {
                        child.Version++;
                    }
                    Release(child);
                }
            }
        }
        t.Clear();
        t.Status = TweenStatus.Pooled;
        (t.IsSequence ? _freeSequences : _freeTweens).Push(t);
    }

    private enum TagOperation
    {
        Play,
        Pause,
        Rewind,
        Restart,
        Complete,
        Kill,
    }
}
