namespace Bellwisp.Settings;

/// <summary>A setting that cannot be used; the message is one line naming the file or option and the setting.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
