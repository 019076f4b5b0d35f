/*
 * Checks that AnalyticsLog writes each level event twice over, as a JSON line in a file and as an
 * entry in the engine's trace, using two log instances on one path to play two successive runs.
 */
using System.Text.Json;
using Bellwisp.Engine.Core;
using Bellwisp.Headless;
using Bellwisp.Services;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Services;

public sealed class AnalyticsLogTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Level_events_are_appended_as_json_lines_and_traced()
    {
        GameEngine engine = HeadlessHost.CreateEngine(new HostOptions(), Start);
        var trace = new RecordingTrace();
        engine.Trace = trace;
        string file = _dir.Combine(AnalyticsLog.FileName);

        new AnalyticsLog(file, engine).LevelStarted("level1");
        // Only the wall clock moves, by hand, so the second line's stamp is exactly nine seconds
        // after the first.
        engine.WallClock.Advance(TimeSpan.FromSeconds(9));
        // A later run appends to what the earlier one wrote.
        new AnalyticsLog(file, engine).LevelFinished("level1", true, 57);

        Assert.Equal(
            [
                $$"""{"unix":{{Start.ToUnixTimeSeconds()}},"name":"level1"}""",
                $$"""{"unix":{{Start.ToUnixTimeSeconds() + 9}},"name":"level1","completed":true,"score":57}""",
            ],
            File.ReadAllLines(file));
        Assert.All(File.ReadAllLines(file), line => JsonDocument.Parse(line).Dispose());
        // The traced fields leave out the unix stamp, and the boolean appears as True because .NET
        // formats it here, not JSON.
        Assert.Equal(
            ["name=level1", "name=level1 completed=True score=57"],
            trace.Of("analytics").Select(fields => string.Join(' ', fields.Select(f => $"{f.Key}={f.Value}"))));
    }
}
