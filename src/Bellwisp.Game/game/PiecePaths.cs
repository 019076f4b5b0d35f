/*
 * Holds the path strings as compile-time constants, with no state or logic, so a changed path
 * reaches another assembly only once that assembly is rebuilt.
 */
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Gameplay;

/// <summary>Resource paths under which the level pieces and their effects are registered.</summary>
public static class PiecePaths
{
    /// <summary>
    /// Takes its value from the constant in DestroyAfterHits instead of repeating the text, so the
    /// path is edited there and the two names cannot drift apart; that member has to stay a const
    /// for this to compile.
    /// </summary>
    public const string ScoreEffect = DestroyAfterHits.ScoreEffectPath;
    public const string BlockExplosion = "Prefabs/Effects/BlockExplosion";
    public const string Block = "Prefabs/Game/Pieces/Block";
    public const string MultiplierBlock = "Prefabs/Game/Pieces/MultiplierBlock";
    public const string FinishLine = "Prefabs/Game/Pieces/FinishLine";
    public const string ExitZone = "Prefabs/Game/Pieces/ExitZone";
    public const string Spikes = "Prefabs/Game/Pieces/Spikes";
    public const string Saw = "Prefabs/Game/Pieces/Saw";
    public const string Key = "Prefabs/Game/Pieces/Key";
    public const string Elevator = "Prefabs/Game/Pieces/Elevator";
    public const string Propeller = "Prefabs/Game/Pieces/Propeller";
    public const string SpinningCube = "Prefabs/Game/Pieces/SpinningCube";
    public const string Wall = "Prefabs/Game/Pieces/Wall";
    public const string Tumbler = "Prefabs/Game/Pieces/Tumbler";
    public const string Peg = "Prefabs/Game/Pieces/Peg";
}
