using System.Globalization;
using Bellwisp.Engine.Core;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Headless;

namespace Bellwisp.Bot;

/// <summary>
/// One level played by the bot from a fresh state: a new headless session on a data dir of its own (made for
/// this run and deleted after it) whose player is on that level, played until the level ends or the bot gives up.
/// </summary>
internal static class BotLevelRun
{
    /// <summary>Game seconds of play after which the bot gives a level up.</summary>
    public const double TimeLimit = 120;

    /// <summary>Deaths after which the bot gives a level up.</summary>
    public const int MaxDeaths = 5;

    /// <summary>Game seconds that start-up may take to show the level.</summary>
    private const double StartLimit = 30;

    private const string PlayButton = "PlayButton";

    private const int Finger = 0;

    /// <summary>Where the run's virtual wall clock starts: fixed, so that a seeded run repeats exactly.</summary>
    private static readonly DateTimeOffset ClockStart = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <param name="stop">Ends the level early, between two frames.</param>
    /// <param name="afterFrame">Called after every frame; it sees the frame, and changes nothing the bot reads.</param>
    public static BotOutcome Play(HostOptions run, LevelSet levels, int level, int seed, CancellationToken stop,
        Action<HostSession>? afterFrame = null)
    {
        string dataDir = Directory.CreateTempSubdirectory("bellwisp-bot-").FullName;
        try
        {
            var options = new HostOptions
            {
                Headless = true,
                Bot = true,
                DataDir = dataDir,
                // Asked for a rating already, so that no popup stands between the menu and its play button.
                Prefs = [new PrefSeed("LEVEL", level), new PrefSeed("RATE_US", 1)],
                Seed = seed,
                Size = run.Size,
                LevelsDir = run.LevelsDir,
                ConfigPath = run.ConfigPath,
                RemoteSettingsUrl = run.RemoteSettingsUrl,
            };
            // The game's state is process-wide; like the tests, the bot builds one run after another in one process.
            GameStatics.ResetForTests();
            var engine = HeadlessHost.CreateEngine(options, ClockStart);
            using var session = new HostSession(options, engine, levels: levels);
            return Play(session, level, stop, afterFrame);
        }
        finally
        {
            GameStatics.ResetForTests();
            TryDelete(dataDir);
        }
    }

    private static BotOutcome Play(HostSession session, int level, CancellationToken stop, Action<HostSession>? afterFrame)
    {
        var engine = session.Engine;
        int gameWrites = 0;
        // Every write of the game state after the first is a restart after a death.
        StartUp.GameState.OnUpdate += state => gameWrites += state == GameStateEnum.Game ? 1 : 0;

        if (!ReachLevel(session, afterFrame, out string problem))
        {
            return new BotOutcome(level, false, 0, 0, 0, 0, problem);
        }
        int firstGameWrite = gameWrites;
        var pilot = new BotPilot(engine);
        var climb = new BotClimb();
        var track = new BotTrack();
        double? firstTouch = null;
        while (true)
        {
            var state = StartUp.GameState.Value;
            double now = engine.Time.UnscaledTime;
            double played = firstTouch is { } start ? now - start : 0;
            int deaths = gameWrites - firstGameWrite;
            if (state == GameStateEnum.Result)
            {
                return Tracked(new BotOutcome(level, true, played, GlobalSettings.TotalScore, GlobalSettings.Multiplier.Value, deaths, "")
                {
                    Crates = climb.Crates,
                    CratesBroken = climb.Crates - BotClimb.CountCrates(StartUp.Instance?.CurrentRoot),
                    LiftShare = climb.LiftShare,
                }, track);
            }
            if (deaths >= MaxDeaths)
            {
                return Tracked(new BotOutcome(level, false, played, 0, 0, deaths,
                    string.Create(CultureInfo.InvariantCulture, $"died {deaths} times")), track);
            }
            if (played > TimeLimit)
            {
                return Tracked(new BotOutcome(level, false, played, 0, 0, deaths,
                    string.Create(CultureInfo.InvariantCulture, $"timed out after {TimeLimit:F0} s")), track);
            }
            if (stop.IsCancellationRequested)
            {
                return Tracked(new BotOutcome(level, false, played, 0, 0, deaths, "stopped"), track);
            }
            if (firstTouch is null && now > StartLimit * 2)
            {
                return Tracked(new BotOutcome(level, false, 0, 0, 0, deaths, "found no first shot"), track);
            }
            var root = state == GameStateEnum.Game ? StartUp.Instance?.CurrentRoot : null;
            climb.Follow(root);
            track.Follow(root, now);
            pilot.BeforeFrame(root);
            if (firstTouch is null && pilot.Touched)
            {
                firstTouch = now;
            }
            Frame(session, afterFrame);
        }
    }

    /// <summary>The outcome with the ball's path and the places of its deaths.</summary>
    private static BotOutcome Tracked(BotOutcome outcome, BotTrack track)
    {
        track.Finish();
        return outcome with { Path = track.Path.ToArray(), DeathPlaces = track.Deaths.ToArray() };
    }

    /// <summary>Runs start-up until the level shows. From the machine's level on, start-up shows the menu, and the
    /// bot presses its play button as a player would: down in one frame, up in the next.</summary>
    private static bool ReachLevel(HostSession session, Action<HostSession>? afterFrame, out string problem)
    {
        var engine = session.Engine;
        bool pressed = false;
        while (engine.Time.UnscaledTime < StartLimit)
        {
            var state = StartUp.GameState.Value;
            if (state == GameStateEnum.Game && StartUp.Instance?.CurrentRoot != null)
            {
                problem = "";
                return true;
            }
            if (pressed)
            {
                engine.Input.ReportUp(Finger);
                pressed = false;
            }
            else if (state == GameStateEnum.Menu && engine.UI.FindButton(PlayButton) is { } play
                && engine.UI.IsClickable(play, out _) && play.Rect is { } rect)
            {
                engine.Input.ReportDown(Finger, engine.UI.ScreenCenterOf(rect));
                pressed = true;
            }
            Frame(session, afterFrame);
        }
        problem = StartUp.GameState.Value == GameStateEnum.Menu
            ? $"could not press the menu's {PlayButton}"
            : $"the level did not show (the screen is {StartUp.GameState.Value})";
        return false;
    }

    private static void Frame(HostSession session, Action<HostSession>? afterFrame)
    {
        session.WaitForExternalWork();
        session.Frame(HeadlessHost.FrameSeconds);
        afterFrame?.Invoke(session);
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // A temp dir left behind is harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
