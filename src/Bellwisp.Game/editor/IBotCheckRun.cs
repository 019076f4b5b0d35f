namespace Bellwisp.Game.Editor;

/// <summary>One run of the bot started by <see cref="ILevelBotCheck.Start"/>.</summary>
public interface IBotCheckRun : IDisposable
{
    /// <summary>Null until the run has ended; then how it ended (also when it could not be run at all).</summary>
    BotCheckResult? Result { get; }

    /// <summary>Stops the run if it is still going; its result then says it was stopped.</summary>
    void Cancel();
}
