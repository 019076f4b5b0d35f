namespace Bellwisp.Engine.Storage;

/// <summary>The preference store cannot be used at all (its data dir cannot be created or is locked).</summary>
public sealed class StoreException : Exception
{
    public StoreException(string message)
        : base(message)
    {
    }

    public StoreException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
