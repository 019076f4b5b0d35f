namespace Bellwisp.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Odd loops run backwards, so two loops end where they began.</summary>
    Yoyo,
}
