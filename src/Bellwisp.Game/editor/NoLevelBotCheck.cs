namespace Bellwisp.Game.Editor;

/// <summary>The bot check of a run whose host has none: every run ends at once, saying so.</summary>
public sealed class NoLevelBotCheck : ILevelBotCheck
{
    public static readonly NoLevelBotCheck Instance = new();

    private NoLevelBotCheck()
    {
    }

    public IBotCheckRun Start(string levelJson) => new EndedRun();

    private sealed class EndedRun : IBotCheckRun
    {
        public BotCheckResult? Result { get; } = BotCheckResult.Failed("the bot is not available in this run");

        public void Cancel()
        {
        }

        public void Dispose()
        {
        }
    }
}
