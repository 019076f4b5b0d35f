namespace Bellwisp.Game.Data.Levels;

/// <summary>The kinds of piece a level file is made of; each is written in the file as its lower-case name.</summary>
public enum PieceType
{
    /// <summary>A solid static slab the rope can hook.</summary>
    Wall,

    /// <summary>A solid static disc the rope can hook.</summary>
    Peg,

    /// <summary>A breakable block that gives score.</summary>
    Block,

    /// <summary>A deadly strip of spikes.</summary>
    Spikes,

    /// <summary>A deadly spinning saw blade, faster as the score rises.</summary>
    Saw,

    /// <summary>A key to pick up.</summary>
    Key,

    /// <summary>An area that reverses gravity: the ball falls upwards inside it.</summary>
    Elevator,

    /// <summary>A hookable bar turning about its centre, faster as the score rises.</summary>
    Propeller,

    /// <summary>A tumbling cube behind the level plane, without physics.</summary>
    Cube,

    /// <summary>A loose weighted post that rights itself after a knock.</summary>
    Tumbler,

    /// <summary>The finish line, with the tower of multiplier blocks above it.</summary>
    Finish,

    /// <summary>The exit zone: the level ends at the top of the ball's flight inside it.</summary>
    Exit,
}
