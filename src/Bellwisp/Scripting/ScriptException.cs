namespace Bellwisp.Scripting;

/// <summary>A script that cannot be read; the message is one line naming the file, the place and the reason.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message)
        : base(message)
    {
    }

    public ScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
