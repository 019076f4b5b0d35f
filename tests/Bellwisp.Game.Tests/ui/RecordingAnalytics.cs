using Bellwisp.Game.Services.Analytics;

namespace Bellwisp.Game.Tests.UI;

/// <summary>Keeps the names of the levels reported as started.</summary>
internal sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Started { get; } = [];

    public void LevelStarted(string name) => Started.Add(name);

    public void LevelFinished(string name, bool completed, int score)
    {
    }
}
