namespace Bellwisp.Game.Data.Levels;

/// <summary>A level file that cannot be used; the message is one line naming the file, the place and the reason.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string message)
        : base(message)
    {
        Reason = message;
    }

    public LevelFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
        Reason = message;
    }

    /// <summary>An error at a place in the file; <paramref name="message"/> is the whole line that names it.</summary>
    public LevelFormatException(string message, string place, string reason, int pieceIndex, Exception? innerException = null)
        : base(message, innerException)
    {
        Place = place;
        Reason = reason;
        PieceIndex = pieceIndex;
    }

    /// <summary>Where in the level: "pieces[3].size", "pieces", "name"; empty when the file as a whole is at fault.</summary>
    public string Place { get; } = "";

    /// <summary>What is wrong there, without the file and the place; the whole message for an error about a folder of levels.</summary>
    public string Reason { get; }

    /// <summary>The piece the error is about, or -1 when it is about the level as a whole.</summary>
    public int PieceIndex { get; } = -1;
}
