namespace Bellwisp;

/// <summary>A run that cannot start; the message is the one line the player sees.</summary>
public sealed class HostStartException : Exception
{
    public HostStartException(int exitCode, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        ExitCode = exitCode;
    }

    public int ExitCode { get; }
}
