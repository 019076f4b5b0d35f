using Bellwisp.Engine.Diagnostics;

namespace Bellwisp.Game.Tests.Services;

/// <summary>Keeps every trace event, with its fields as text.</summary>
internal sealed class RecordingTrace : ITraceSink
{
    public List<(string Event, Dictionary<string, string?> Fields)> Lines { get; } = new();

    public bool IsEnabled => true;

    /// <summary>The "ad" events, each as "kind placement outcome".</summary>
    public IEnumerable<string> Ads => Lines
        .Where(l => l.Event == "ad")
        .Select(l => $"{l.Fields["kind"]} {l.Fields["placement"]} {l.Fields["outcome"]}");

    public void Write(string eventName, params ReadOnlySpan<(string Key, object? Value)> fields)
    {
        var map = new Dictionary<string, string?>();
        foreach (var (key, value) in fields)
        {
            map[key] = value?.ToString();
        }
        Lines.Add((eventName, map));
    }
}
