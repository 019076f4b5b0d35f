namespace Bellwisp.Game.Editor;

/// <summary>
/// Runs the bot on a level away from the frame loop, so that an editor stays responsive while it plays.
/// The host provides it: the bot plays a whole game of its own, which cannot share the process-wide game state.
/// </summary>
public interface ILevelBotCheck
{
    /// <summary>Starts the bot on the level whose file text is <paramref name="levelJson"/>.</summary>
    /// <remarks>
    /// In the window the run's result arrives when the bot has finished; in a headless run the host waits for it
    /// before the next frame, so that a script sees it at a game time that repeats.
    /// </remarks>
    IBotCheckRun Start(string levelJson);
}
