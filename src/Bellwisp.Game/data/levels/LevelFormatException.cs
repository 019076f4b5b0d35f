namespace Bellwisp.Game.Data.Levels;

/// <summary>A level file that cannot be used; the message is one line naming the file, the place and the reason.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string message)
        : base(message)
    {
    }

    public LevelFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
