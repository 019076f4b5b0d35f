using System.Runtime.CompilerServices;

namespace Bellwisp.Engine.Scene;

/// <summary>
/// Base of scene objects and components. A destroyed object reads as absent everywhere:
/// compare with <c>== null</c> / <c>!= null</c>, or test it as a bool, never with <c>is null</c>.
/// </summary>
public abstract class EngineObject
{
    /// <summary>False once the object has been destroyed (or was never attached and then discarded).</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    // Inlined: a comparison with the null literal then folds to one flag test (game code makes dozens a frame).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAbsent = a is null || a.IsDestroyed;
        bool bAbsent = b is null || b.IsDestroyed;
        if (aAbsent || bAbsent)
        {
            return aAbsent && bAbsent;
        }
        return ReferenceEquals(a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
