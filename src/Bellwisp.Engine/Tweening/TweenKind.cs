/*
 * Selects the property Tweener reads and writes.
 */
namespace Bellwisp.Engine.Tweening;

internal enum TweenKind
{
    Position,
    LocalPosition,
    AnchoredPosition,
    LocalScale,
    /// <summary>
    /// Travels in a Vector3's X.
    /// </summary>
    Float,
    Sequence,
}
