namespace Bellwisp.Engine.Diagnostics;

/// <summary>
/// Where the game reports what happened, for tests, authors and bug reports. The host decides where it
/// goes (a JSON Lines file under --trace); by default it goes nowhere.
/// </summary>
public interface ITraceSink
{
    /// <summary>False when nothing listens, so callers can skip building costly fields.</summary>
    bool IsEnabled { get; }

    /// <summary>Writes one event stamped with the current game time. Values: null, bool, numbers,
    /// strings, enums (by name), and lists or string-keyed dictionaries of these.</summary>
    void Write(string eventName, params ReadOnlySpan<(string Key, object? Value)> fields);
}
