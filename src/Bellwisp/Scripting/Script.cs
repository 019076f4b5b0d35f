namespace Bellwisp.Scripting;

/// <summary>A read and checked script: its end time and its events in firing order.</summary>
public sealed class Script
{
    public Script(string path, double until, IReadOnlyList<ScriptEvent> events)
    {
        Path = path;
        Until = until;
        Events = events;
    }

    public string Path { get; }

    /// <summary>Game time in seconds at which the run ends.</summary>
    public double Until { get; }

    /// <summary>Sorted by time; events at equal times keep their order in the file.</summary>
    public IReadOnlyList<ScriptEvent> Events { get; }
}
