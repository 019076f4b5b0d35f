using System.Text.Json;
using Bellwisp.Engine.Core;
using Bellwisp.Game.Services.Analytics;

namespace Bellwisp.Services;

/// <summary>
/// The desktop's analytics: each event is appended as one JSON line to a file in the data dir, stamped with
/// the wall clock (<c>{"unix":1767225600,"name":"level1","completed":true,"score":57}</c>), and traced as an
/// "analytics" event.
/// </summary>
public sealed class AnalyticsLog : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly string _path;
    private readonly GameEngine _engine;
    private bool _warned;

    public AnalyticsLog(string path, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(engine);
        _path = path;
        _engine = engine;
    }

    public void LevelStarted(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _engine.Trace.Write("analytics", ("name", name));
        Append(name, null, null);
    }

    public void LevelFinished(string name, bool completed, int score)
    {
        ArgumentNullException.ThrowIfNull(name);
        _engine.Trace.Write("analytics", ("name", name), ("completed", completed), ("score", score));
        Append(name, completed, score);
    }

    private void Append(string name, bool? completed, int? score)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("unix", _engine.WallClock.UnixSeconds);
            writer.WriteString("name", name);
            if (completed is bool flag)
            {
                writer.WriteBoolean("completed", flag);
            }
            if (score is int value)
            {
                writer.WriteNumber("score", value);
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            // One write per line: a crash leaves whole lines, at worst without the last one.
            using var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_warned)
            {
                // Once per run: a full disk would otherwise repeat it every level.
                _warned = true;
                _engine.Log.Warning($"analytics: cannot write {_path} ({e.Message})");
            }
        }
    }
}
