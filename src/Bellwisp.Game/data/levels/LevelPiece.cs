using System.Numerics;

namespace Bellwisp.Game.Data.Levels;

/// <summary>
/// One piece of a level as its file describes it, checked and with every default filled in. Which fields a
/// type takes is in <see cref="PieceFields"/>; the fields it does not take read as zero.
/// </summary>
public sealed record LevelPiece(PieceType Type, int Index)
{
    public Vector2 Position { get; init; }

    /// <summary>Width and height (a cube's edge in both).</summary>
    public Vector2 Size { get; init; }

    /// <summary>Of a peg or a saw.</summary>
    public float Radius { get; init; }

    /// <summary>Of a strip of spikes.</summary>
    public float Width { get; init; }

    /// <summary>Of a propeller's bar.</summary>
    public float Length { get; init; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; init; }

    public bool Hookable { get; init; }

    public float HitPoints { get; init; }

    public int Score { get; init; }

    /// <summary>Turn rate at the level's start, degrees per second.</summary>
    public float Speed { get; init; }

    /// <summary>Degrees per second gained by the time the score reaches its target.</summary>
    public int ExtraSpeed { get; init; }

    /// <summary>A cube's turn rates about x, y and z, degrees per second.</summary>
    public Vector3 Spin { get; init; }

    public float Mass { get; init; }

    /// <summary>A tumbler's centre of mass in its own coordinates.</summary>
    public Vector2 CenterOfMass { get; init; }

    /// <summary>Where a message points at this piece: "pieces[3]".</summary>
    public string Place => $"pieces[{Index}]";
}
