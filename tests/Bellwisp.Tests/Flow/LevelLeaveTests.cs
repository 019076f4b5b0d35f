using System.Numerics;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Flow;

/// <summary>
/// Entering and leaving levels as a player does, through the pointer in one headless run, on a level of our own:
/// a lift that carries the ball into a tall exit zone, where it climbs for more than a second.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LevelLeaveTests : DrivenSessionTests, IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private const string Level = """
        {
          "pieces": [
            { "type": "wall", "position": [0, -2], "size": [30, 2] },
            { "type": "wall", "position": [0, 90], "size": [30, 2] },
            { "type": "wall", "position": [-16, 60], "size": [2, 130] },
            { "type": "wall", "position": [16, 60], "size": [2, 130] },
            { "type": "wall", "position": [-5, 22], "size": [1, 38] },
            { "type": "wall", "position": [5, 22], "size": [1, 38] },
            { "type": "elevator", "position": [0, 21.05], "size": [8, 40] },
            { "type": "exit", "position": [0, 64], "size": [30, 46] }
          ]
        }
        """;

    /// <summary>On the level, away from every button: the lift's right-hand wall, within the rope's reach.</summary>
    private static readonly Vector2 LevelPoint = new(704f, 1156f);

    private readonly TempDir _dir = new();
    private readonly RecordingTrace _trace = new();
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;
    public LevelLeaveTests() => GameStatics.ResetForTests();

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_testContext);
        Session?.Dispose();
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    /// <summary>The ball of this run's level (the static instance may still be a ball of an earlier test's run).</summary>
    private BallController? Ball => Session!.Engine.Scene.FindObjectOfType<BallController>();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_a_level_from_its_exit_zone_pays_nothing_and_leaves_the_next_one_playable(bool byEsc)
    {
        Open("LEVEL=5", "MONEY=30", "RATE_US=1");
        FramesUntil(() => StartUp.GameState.Value == GameStateEnum.Menu, 5, "the menu");

        PlayFromMenu();
        Press(LevelPoint);
        RideTheLift();
        FramesUntil(() => GlobalSettings.ResultMode, 5, "the ball to reach the exit zone");
        Frames(10);
        Assert.Equal(GameStateEnum.Game, StartUp.GameState.Value); // still climbing inside the zone
        if (byEsc)
        {
            Assert.True(Session!.Engine.Back.TryInvoke());
        }
        else
        {
            Tap("BackButton");
        }
        Assert.Equal(GameStateEnum.Menu, StartUp.GameState.Value);
        Frames(120); // long enough for the left level to have ended, had it still been running
        Assert.Equal(GameStateEnum.Menu, StartUp.GameState.Value);
        Assert.Equal((5, 30), (GlobalSettings.PlayerData.Level, GlobalSettings.PlayerData.Money));
        Assert.DoesNotContain(_trace.Of("analytics"), f => f.ContainsKey("completed"));

        // The next level: the rope fires, and the level ends in its exit zone as the first one would have.
        PlayFromMenu();
        Assert.False(GlobalSettings.ResultMode);
        Press(LevelPoint);
        Frames(2);
        Assert.NotEqual(RopeState.Disconnected, Ball!.Rope!.State);
        Lift();
        Frames(2);
        RideTheLift();
        FramesUntil(() => StartUp.GameState.Value == GameStateEnum.Result, 10, "the level to end");
        Assert.Single(_trace.Of("analytics"), f => f.ContainsKey("completed"));
    }

    [Fact]
    public void The_tap_on_play_does_not_start_the_level_and_the_first_touch_on_it_does()
    {
        Open("LEVEL=5", "RATE_US=1");
        FramesUntil(() => StartUp.GameState.Value == GameStateEnum.Menu, 5, "the menu");

        PlayFromMenu();
        Frames(30);
        Assert.False(GlobalSettings.GameMode);
        Assert.True(Session!.Engine.Scene.Find("HintText")!.ActiveSelf, "the hint is not shown");
        Assert.Empty(LevelsStarted);

        Press(LevelPoint);
        Frames(1);
        Assert.True(GlobalSettings.GameMode);
        Assert.Equal(["level5"], LevelsStarted);
    }

    private IEnumerable<string?> LevelsStarted =>
        _trace.Of("analytics").Where(f => !f.ContainsKey("completed")).Select(f => f["name"] as string);

    /// <summary>Hooks the lift's wall and lets go once the rope has pulled the ball into the lift.</summary>
    private void RideTheLift()
    {
        Press(LevelPoint);
        FramesUntil(() => Ball!.Transform.Position.Y > 1.1f, 5, "the rope to pull the ball into the lift");
        Lift();
    }

    private void PlayFromMenu()
    {
        Tap("PlayButton");
        Assert.Equal(GameStateEnum.Game, StartUp.GameState.Value);
        FramesUntil(() => Ball != null, 1, "the level to be built");
    }

    private void Open(params string[] prefs)
    {
        string levels = _dir.Combine("levels");
        Directory.CreateDirectory(levels);
        for (int i = 1; i <= 5; i++)
        {
            File.WriteAllText(Path.Combine(levels, $"Level{i}.json"), Level);
        }
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.DataDir,
            Seed = 3,
            LevelsDir = levels,
            Prefs = prefs.Select(Seed).ToArray(),
            ScriptPath = _dir.Write("script.json", """{ "until": 600 }"""),
        };
        Session = new HostSession(options, HeadlessHost.CreateEngine(options, Start));
        Session.Engine.Trace = _trace;
        Session.Engine.ThrowOnCallbackException = true;
        SynchronizationContext.SetSynchronizationContext(Session.Engine.MainThread);
    }
}
