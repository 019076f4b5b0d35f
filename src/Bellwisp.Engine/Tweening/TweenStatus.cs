namespace Bellwisp.Engine.Tweening;

internal enum TweenStatus
{
    /// <summary>In a free list, waiting to be rented.</summary>
    Pooled,

    /// <summary>Rented: playing, paused or finished but kept (auto-kill off).</summary>
    Alive,

    /// <summary>Killed; goes back to its pool at the next compaction.</summary>
    Dead,
}
