namespace Bellwisp.Game.Data.Levels;

/// <summary>How a field of a level piece is written in the file.</summary>
public enum FieldKind
{
    /// <summary>A number.</summary>
    Number,

    /// <summary>A whole number.</summary>
    WholeNumber,

    /// <summary>true or false.</summary>
    Flag,

    /// <summary>[x, y]: two numbers.</summary>
    Pair,

    /// <summary>[x, y, z]: three numbers.</summary>
    Triple,
}
