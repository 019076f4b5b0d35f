namespace Bellwisp.Engine.Files;

/// <summary>The message leaves the path to the caller's prefix. A path the game reads or keeps is a directory, a FIFO, a device or a socket.</summary>
public sealed class NotRegularFileException : IOException
{
    public NotRegularFileException(string path, string kind)
        : base($"is {kind}, not a regular file")
    {
        Path = path;
        Kind = kind;
    }

    public string Path { get; }

    /// <summary>"a directory", "a FIFO", "a character device", ...</summary>
    public string Kind { get; }
}
