namespace Bellwisp.Engine.Tweening;

/// <summary>Ease curves: progress 0..1 in, eased progress out (the Back curves overshoot past 0 or 1).</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
}
