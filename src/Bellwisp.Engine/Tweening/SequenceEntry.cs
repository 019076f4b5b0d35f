namespace Bellwisp.Engine.Tweening;

/// <summary>A tween or a callback placed at a time on a sequence's timeline.</summary>
internal struct SequenceEntry
{
    public TweenCore? Tween;
    public Action? Callback;
    public float Start;
    public bool Fired;
}
