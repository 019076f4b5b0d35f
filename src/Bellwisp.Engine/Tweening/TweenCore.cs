using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Tweening;

/// <summary>The pooled state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle.</summary>
internal sealed class TweenCore
{
    public readonly Tweener Tweener;
    public readonly List<SequenceEntry>? Entries;

    /// <summary>Bumped on every kill, so handles to an earlier life go stale.</summary>
    public int Version;
    public TweenStatus Status;
    public TweenKind Kind;

    public Transform? Transform;
    public UiRect? Rect;
    public Func<float>? Getter;
    public Action<float>? Setter;

    /// <summary>When this object is destroyed the tween dies without a callback.</summary>
    public EngineObject? Owner;

    public Vector3 End;
    public Vector3 From;
    public bool HasFrom;
    public bool Relative;
    public Vector3 Start;
    public bool StartCaptured;

    public float Duration;
    public float Delay;
    public Ease Ease;
    public bool Unscaled;
    public string? Id;
    public bool AutoKill;
    public int Loops;
    public LoopType LoopType;
    public Action? OnComplete;

    public float Elapsed;
    public bool IsPlaying;
    public bool IsComplete;
    public TweenCore? Parent;

    public float SequenceDuration;
    public float LastAppendStart;

    public TweenCore(Tweener tweener, bool sequence)
    {
        Tweener = tweener;
        if (sequence)
        {
            Entries = new List<SequenceEntry>(8);
        }
        Clear();
    }

    public bool IsSequence => Entries is not null;

    /// <summary>Seconds from play to the end, delay included; infinite loops count once.</summary>
    public float TotalDuration => Delay + (IsSequence ? SequenceDuration : Duration * Math.Max(1, Loops));

    public bool OwnerGone => Owner is not null && Owner.IsDestroyed;

    /// <summary>Back to a blank tween, dropping every reference so the pool keeps nothing alive.</summary>
    public void Clear()
    {
        Kind = IsSequence ? TweenKind.Sequence : TweenKind.Float;
        Transform = null;
        Rect = null;
        Getter = null;
        Setter = null;
        Owner = null;
        End = default;
        From = default;
        HasFrom = false;
        Relative = false;
        Start = default;
        StartCaptured = false;
        Duration = 0f;
        Delay = 0f;
        Ease = Ease.OutQuad;
        Unscaled = false;
        Id = null;
        AutoKill = true;
        Loops = 1;
        LoopType = LoopType.Restart;
        OnComplete = null;
        Elapsed = 0f;
        IsPlaying = false;
        IsComplete = false;
        Parent = null;
        SequenceDuration = 0f;
        LastAppendStart = 0f;
        Entries?.Clear();
    }
}
