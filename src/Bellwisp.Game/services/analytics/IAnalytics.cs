namespace Bellwisp.Game.Services.Analytics;

/// <summary>Receives the level events: "level" and the level number as the name.</summary>
public interface IAnalytics
{
    void LevelStarted(string name);

    void LevelFinished(string name, bool completed, int score);
}
