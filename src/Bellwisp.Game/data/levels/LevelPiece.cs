using System.Numerics;

namespace Bellwisp.Game.Data.Levels;

/// <summary>
/// One piece of a level as its file describes it, checked and with every default filled in. Which fields a
/// type reads is in <see cref="PieceFields"/>; the others keep their defaults.
/// </summary>
public sealed record LevelPiece(PieceType Type, int Index)
{
    public Vector2 Position { get; init; }

    /// <summary>Width and height; zero for a round piece.</summary>
    public Vector2 Size { get; init; }

    /// <summary>The radius of a round piece; zero for a box.</summary>
    public float Radius { get; init; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; init; }

    public bool Hookable { get; init; }

    public bool Sound { get; init; }

    public float HitPoints { get; init; }

    public int Score { get; init; }

    /// <summary>A rotator's turn rate at the start, degrees per second.</summary>
    public float Speed { get; init; }

    /// <summary>Degrees per second a rotator gains by the time the score reaches its target.</summary>
    public float ExtraSpeed { get; init; }

    public bool Deadly { get; init; }

    /// <summary>A spinner's turn rates about x, y and z, degrees per second.</summary>
    public Vector3 Spin { get; init; }

    /// <summary>A spinner's mesh: "box", "sphere" or "cylinder".</summary>
    public string Shape { get; init; } = "box";

    /// <summary>A spinner's z.</summary>
    public float Depth { get; init; }

    /// <summary>The fixed point a weight hangs from.</summary>
    public Vector2 Anchor { get; init; }

    /// <summary>A weight's centre of mass in its own coordinates.</summary>
    public Vector2 CenterOfMass { get; init; }

    public float Mass { get; init; }

    /// <summary>Where a message points at this piece: "pieces[3]".</summary>
    public string Place => $"pieces[{Index}]";

    /// <summary>A round piece: a peg, or a hazard given by its radius.</summary>
    public bool IsRound => Radius > 0f;
}
