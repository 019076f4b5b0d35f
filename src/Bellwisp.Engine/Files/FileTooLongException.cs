namespace Bellwisp.Engine.Files;

/// <summary>The message leaves the path to the caller's prefix. A file the game reads is longer than the bound its reader holds it to.</summary>
public sealed class FileTooLongException : IOException
{
    public FileTooLongException(string path, int maxBytes)
        : base($"is longer than {maxBytes} bytes, more than such a file holds")
    {
        Path = path;
        MaxBytes = maxBytes;
    }

    public string Path { get; }

    public int MaxBytes { get; }
}
