namespace Bellwisp.Game.Data.Levels;

/// <summary>The kinds of piece a level file is made of; each is written in the file as its lower-case name.</summary>
public enum PieceType
{
    /// <summary>A solid static box.</summary>
    Wall,

    /// <summary>A solid static circle, the rope's favourite catch.</summary>
    Peg,

    /// <summary>A breakable block that gives score.</summary>
    Block,

    /// <summary>A deadly static box or circle.</summary>
    Hazard,

    /// <summary>A key to pick up.</summary>
    Key,

    /// <summary>An area that reverses gravity: the ball falls upwards inside it.</summary>
    Elevator,

    /// <summary>A bar that turns about its centre, faster as the score rises.</summary>
    Rotator,

    /// <summary>A spinning decoration without physics.</summary>
    Spinner,

    /// <summary>A loose weight hanging from a fixed point on a rigid rod, with a set centre of mass.</summary>
    Weight,

    /// <summary>The finish line, with the tower of multiplier blocks above it.</summary>
    Finish,

    /// <summary>The exit zone: the level ends at the top of the ball's flight inside it.</summary>
    Exit,
}
