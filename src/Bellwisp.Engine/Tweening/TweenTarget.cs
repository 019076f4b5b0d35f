namespace Bellwisp.Engine.Tweening;

/// <summary>What a <see cref="TweenAnimation"/> moves on its own object.</summary>
public enum TweenTarget
{
    /// <summary>The UI element's anchored position, in reference pixels.</summary>
    AnchoredPosition,
    LocalPosition,
    LocalScale,
}
