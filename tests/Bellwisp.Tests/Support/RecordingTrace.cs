/*
 * Collects trace events in a list, in the order written, so tests can inspect them without a file.
 */
using Bellwisp.Engine.Diagnostics;

namespace Bellwisp.Tests.Support;

/// <summary>A trace kept in memory: each event with its fields.</summary>
public sealed class RecordingTrace : ITraceSink
{
    public List<(string Event, Dictionary<string, object?> Fields)> Lines { get; } = [];

    public bool IsEnabled => true;

    public void Write(string eventName, params ReadOnlySpan<(string Key, object? Value)> fields)
    {
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in fields)
        {
            // Copies the fields out because a span cannot be kept after the call; a repeated key
            // keeps its last value.
            values[key] = value;
        }
        Lines.Add((eventName, values));
    }

    public IEnumerable<Dictionary<string, object?>> Of(string eventName) =>
        Lines.Where(line => line.Event == eventName).Select(line => line.Fields);
}
