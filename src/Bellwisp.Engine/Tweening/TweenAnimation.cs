using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Tweening;

/// <summary>
/// A tween authored as scene data on the object it moves: built when the object wakes, kept after it
/// finishes (auto-kill off) so screens can play and rewind it by <see cref="Id"/>, killed with the object.
/// </summary>
public sealed class TweenAnimation : Component
{
    public TweenTarget Target { get; set; } = TweenTarget.LocalScale;

    /// <summary>The end value (an offset from the start when <see cref="Relative"/> is set).</summary>
    public Vector3 EndValue { get; set; } = Vector3.One;

    /// <summary>The start value; null starts from the value the target has when the motion starts.</summary>
    public Vector3? StartValue { get; set; }

    public bool Relative { get; set; }

    public float Duration { get; set; } = 1f;

    public float Delay { get; set; }

    public Ease Ease { get; set; } = Ease.OutQuad;

    public int Loops { get; set; } = 1;

    public LoopType LoopType { get; set; } = LoopType.Restart;

    public bool UseUnscaledTime { get; set; }

    public string? Id { get; set; }

    /// <summary>Plays as soon as it is built; otherwise it waits for a Play.</summary>
    public bool AutoPlay { get; set; } = true;

    public Tween Tween { get; private set; }

    protected internal override void Awake()
    {
        var tweens = Engine.Tweens;
        var tween = Target switch
        {
            TweenTarget.AnchoredPosition when GetComponent<UiRect>() is { } rect =>
                tweens.MoveAnchored(rect, new Vector2(EndValue.X, EndValue.Y), Duration),
            TweenTarget.LocalPosition or TweenTarget.AnchoredPosition => tweens.MoveLocal(Transform, EndValue, Duration),
            _ => tweens.Scale(Transform, EndValue, Duration),
        };
        tween.SetDelay(Delay).SetEase(Ease).SetLoops(Loops, LoopType).SetUnscaledTime(UseUnscaledTime)
            .SetId(Id).SetAutoKill(false).SetRelative(Relative);
        if (StartValue is { } start)
        {
            tween.SetFrom(start);
        }
        if (!AutoPlay)
        {
            tween.Pause();
        }
        Tween = tween;
    }

    protected internal override void OnDestroy() => Tween.Kill();
}
