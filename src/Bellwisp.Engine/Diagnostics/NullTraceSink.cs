namespace Bellwisp.Engine.Diagnostics;

/// <summary>The trace of a run that nobody traces.</summary>
public sealed class NullTraceSink : ITraceSink
{
    public static readonly NullTraceSink Instance = new();

    private NullTraceSink()
    {
    }

    public bool IsEnabled => false;

    public void Write(string eventName, params ReadOnlySpan<(string Key, object? Value)> fields)
    {
    }
}
