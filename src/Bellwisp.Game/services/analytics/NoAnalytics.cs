/*
 * Drops both level events through one shared, stateless instance, so callers can report without a
 * null check.
 */
namespace Bellwisp.Game.Services.Analytics;

/// <summary>Analytics that nobody receives.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public static readonly NoAnalytics Instance = new();

    private NoAnalytics()
    {
    }

    public void LevelStarted(string name)
    {
    }

    public void LevelFinished(string name, bool completed, int score)
    {
    }
}
