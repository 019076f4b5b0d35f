using System.Diagnostics;
using Bellwisp.Game.Editor;

namespace Bellwisp.Editor;

/// <summary>
/// The editor's "Ask the bot": each run plays the level in a child process of this same game
/// (<c>--bot --levels-dir TMP --levels 1-1 --seed S --bot-path FILE</c>), since the game's state is process-wide
/// and cannot hold a second game. The child works on a temp folder of its own that is removed when it ends.
/// </summary>
/// <remarks>
/// A run's result is handed over only between two frames (<see cref="BeforeFrame"/>), so the game sees it at the
/// start of a frame. In the window that is the first frame after the child ended, and the frame loop never waits;
/// headless (and when recording), the host waits for every started run before the next frame, so that a script
/// sees the result in the frame after the one that started the run, at a game time that repeats.
/// </remarks>
public sealed class ChildBotCheck : ILevelBotCheck, IDisposable
{
    /// <summary>How long disposing waits for children it has killed to end.</summary>
    private static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(5);

    private readonly Func<ProcessStartInfo> _command;
    private readonly int _seed;
    private readonly string? _configPath;
    private readonly List<ChildBotRun> _running = new();

    /// <param name="command">Starts this game as a child (tests start something else).</param>
    /// <param name="seed">The bot's seed, for the game's own random picks.</param>
    /// <param name="configPath">The run's --config, handed on so that the child reads the same settings.</param>
    public ChildBotCheck(Func<ProcessStartInfo> command, int seed, string? configPath)
    {
        ArgumentNullException.ThrowIfNull(command);
        _command = command;
        _seed = seed;
        _configPath = configPath;
    }

    /// <summary>The seed a run without --seed gives the bot: fixed, so that asking twice gives the same answer.</summary>
    public const int DefaultSeed = 1;

    /// <summary>Runs started and not yet handed over.</summary>
    public int Running => _running.Count;

    public IBotCheckRun Start(string levelJson)
    {
        ArgumentNullException.ThrowIfNull(levelJson);
        var info = _command();
        var run = new ChildBotRun(info, levelJson, _seed, _configPath);
        _running.Add(run);
        run.Begin();
        return run;
    }

    /// <summary>Hands over the results of the runs that have ended; with <paramref name="wait"/>, first waits for
    /// every started run to end.</summary>
    public void BeforeFrame(bool wait)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var run = _running[i];
            if (wait)
            {
                run.WaitForEnd(Timeout.InfiniteTimeSpan);
            }
            if (run.Publish())
            {
                _running.RemoveAt(i);
            }
        }
    }

    /// <summary>Stops every run still going and waits a little for the children to end and their folders to go.</summary>
    public void Dispose()
    {
        foreach (var run in _running)
        {
            run.Cancel();
        }
        foreach (var run in _running)
        {
            run.WaitForEnd(DisposeWait);
        }
        _running.Clear();
    }
}
