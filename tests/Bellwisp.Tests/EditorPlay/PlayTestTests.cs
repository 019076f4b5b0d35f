using System.Numerics;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Editor;
using Bellwisp.Game.Gameplay;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.EditorPlay;

/// <summary>
/// A play-test from the editor in one headless run: the edited level played as the game plays a level, and back
/// to the editor by Esc, by the back button or at the level's end, with the camera where the editor had it and
/// nothing of the play kept.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PlayTestTests : DrivenSessionTests, IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>The run's own levels: a floor and walls, nothing to climb.</summary>
    private const string PlayerLevel = """
        { "pieces": [
            { "type": "wall", "position": [0, -2], "size": [30, 2] },
            { "type": "exit", "position": [0, 200], "size": [30, 20] } ] }
        """;

    /// <summary>The edited level: a lift that carries the ball into a tall exit zone, and a crate to tell it by.</summary>
    private const string EditedLevel = """
        { "pieces": [
            { "type": "wall", "position": [0, -2], "size": [30, 2] },
            { "type": "wall", "position": [0, 90], "size": [30, 2] },
            { "type": "wall", "position": [-16, 60], "size": [2, 130] },
            { "type": "wall", "position": [16, 60], "size": [2, 130] },
            { "type": "wall", "position": [-5, 22], "size": [1, 38] },
            { "type": "wall", "position": [5, 22], "size": [1, 38] },
            { "type": "elevator", "position": [0, 21.05], "size": [8, 40] },
            { "type": "block", "position": [-10, 50], "score": 5 },
            { "type": "exit", "position": [0, 64], "size": [30, 46] } ] }
        """;

    /// <summary>A level whose floor is a strip of spikes, with nothing to hook: the first touch drops the ball onto it.</summary>
    private const string DeadlyLevel = """
        { "pieces": [
            { "type": "spikes", "position": [0, -3], "width": 30 },
            { "type": "wall", "position": [-16, 60], "size": [2, 130], "hookable": false },
            { "type": "wall", "position": [16, 60], "size": [2, 130], "hookable": false },
            { "type": "exit", "position": [0, 110], "size": [30, 20] } ] }
        """;

    /// <summary>On the level, away from every button: the lift's right-hand wall, within the rope's reach.</summary>
    private static readonly Vector2 LevelPoint = new(704f, 1156f);

    /// <summary>Where the editor's view stands before the play-test: anywhere but the level camera's home.</summary>
    private static readonly Vector3 EditorView = new(7f, 55f, -120f);

    private readonly TempDir _dir = new();
    private readonly RecordingTrace _trace = new();
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;
    private readonly List<PlayTestEnd> _ends = new();
    public PlayTestTests() => GameStatics.ResetForTests();

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_testContext);
        Session?.Dispose();
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    private BallController? Ball => Session!.Engine.Scene.FindObjectOfType<BallController>();

    private Bellwisp.Engine.Scene.Transform CameraTransform => StartUp.Instance!.Camera!.Transform;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Going_back_from_a_play_test_returns_to_the_editor_with_its_view_and_keeps_nothing(bool byEsc)
    {
        OpenEditor();
        Assert.False(Session!.Pausable); // the window's pause leaves the editor's own screen alone
        PlayTest.Start(Edited());
        Assert.Equal(GameStateEnum.Game, StartUp.GameState.Value);
        Assert.True(Session.Pausable); // a play-test pauses as a level does
        FramesUntil(() => Ball != null, 1, "the level to be built");
        // The edited level, built by the level loader: its crate is there and the run's own level is not.
        var root = StartUp.Instance!.CurrentRoot!;
        Assert.Equal("LevelPlayTest", root.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(1, Bellwisp.Bot.BotClimb.CountCrates(root));
        Assert.NotEqual(EditorView, CameraTransform.Position);

        // The first touch starts the level; then the author goes back.
        Press(LevelPoint);
        Frames(30);
        Lift();
        Frames(1);
        if (byEsc)
        {
            Assert.True(Session!.Engine.Back.TryInvoke(), "Esc did nothing");
        }
        else
        {
            Tap("BackButton");
        }

        Assert.Equal(GameStateEnum.Editor, StartUp.GameState.Value);
        Assert.False(Session.Pausable);
        Assert.False(PlayTest.IsOn);
        var end = Assert.Single(_ends);
        Assert.False(end.Completed);
        Assert.Equal(EditorView, CameraTransform.Position);
        Frames(120);
        Assert.Null(StartUp.Instance!.CurrentRoot);
        Assert.Null(Ball);
        Assert.Equal(GameStateEnum.Editor, StartUp.GameState.Value);
        Assert.Equal(EditorView, CameraTransform.Position);
        AssertNothingKept();
    }

    [Fact]
    public void A_play_test_that_reaches_the_exit_comes_straight_back_with_its_figures_and_pays_nothing()
    {
        OpenEditor();
        PlayTest.Start(Edited());
        FramesUntil(() => Ball != null, 1, "the level to be built");

        Press(LevelPoint);
        FramesUntil(() => Ball!.Transform.Position.Y > 1.1f, 5, "the rope to pull the ball into the lift");
        Lift();
        FramesUntil(() => _ends.Count > 0, 15, "the play-test to end");

        var end = Assert.Single(_ends);
        Assert.True(end.Completed);
        Assert.Equal(10, end.Multiplier);
        Assert.Equal(GameStateEnum.Editor, StartUp.GameState.Value);
        Assert.DoesNotContain(_trace.Of("state"), f => (string?)f["value"] == nameof(GameStateEnum.Result));
        Assert.Equal(EditorView, CameraTransform.Position);
        Frames(60);
        Assert.Null(StartUp.Instance!.CurrentRoot);
        AssertNothingKept();

        // A second play-test of the same level plays it again from its start.
        PlayTest.Start(Edited());
        FramesUntil(() => Ball != null, 1, "the level to be built again");
        Assert.Equal(GameStateEnum.Game, StartUp.GameState.Value);
        Assert.False(GlobalSettings.ResultMode);
    }

    [Fact]
    public void A_death_in_a_play_test_restarts_the_edited_level()
    {
        OpenEditor();
        PlayTest.Start(EditorLevel.Open(_dir.Write("Deadly.json", DeadlyLevel)).ToLevelFile());
        FramesUntil(() => Ball != null, 1, "the level to be built");
        var first = StartUp.Instance!.CurrentRoot!;

        Press(LevelPoint);
        Frames(2);
        Lift();
        FramesUntil(() => StartUp.Instance!.CurrentRoot is { } root && root != first && Ball != null, 10, "the level to restart");

        Assert.True(PlayTest.IsOn);
        Assert.Empty(_ends);
        Assert.Equal(GameStateEnum.Game, StartUp.GameState.Value);
        Assert.Equal("LevelPlayTest", StartUp.Instance!.CurrentRoot!.Transform.GetChild(0).GameObject.Name);
        Assert.Single(StartUp.Instance.CurrentRoot.GetComponentsInChildren<KillingObstacle>());
        Assert.True(Session!.Engine.Back.TryInvoke(), "Esc did nothing");
        Assert.Equal(GameStateEnum.Editor, StartUp.GameState.Value);
        AssertNothingKept();
    }

    /// <summary>The player's level, money and keys are as the run began; no level was reported; the store holds no
    /// new value.</summary>
    private void AssertNothingKept()
    {
        Assert.Equal((1, 30, 0), (GlobalSettings.PlayerData.Level, GlobalSettings.PlayerData.Money, GlobalSettings.PlayerData.Keys));
        Assert.Empty(_trace.Of("analytics"));
        Assert.DoesNotContain(_trace.Of("pref"), f => (string?)f["key"] is "LEVEL" or "MONEY" or "KEYS" or "PLAYER");
        Session!.Store.Flush();
        Assert.Equal(1, Session.Store.GetInt("LEVEL", -1));
    }

    /// <summary>The edited level as the editor hands it over.</summary>
    private LevelFile Edited() => EditorLevel.Open(_dir.Write("Edited.json", EditedLevel)).ToLevelFile();

    /// <summary>A run whose player is on level 1 (the machine locked, so the game screen has no back button of its
    /// own), put in the editor as an edit session is, the main camera moved by the editor.</summary>
    private void OpenEditor()
    {
        string levels = _dir.Combine("levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "Level1.json"), PlayerLevel);
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.DataDir,
            Seed = 3,
            LevelsDir = levels,
            Prefs = [Seed("LEVEL=1"), Seed("MONEY=30"), Seed("RATE_US=1")],
            ScriptPath = _dir.Write("script.json", """{ "until": 600 }"""),
        };
        Session = new HostSession(options, HeadlessHost.CreateEngine(options, Start));
        Session.Engine.Trace = _trace;
        Session.Engine.ThrowOnCallbackException = true;
        SynchronizationContext.SetSynchronizationContext(Session.Engine.MainThread);
        FramesUntil(() => StartUp.GameState.Value == GameStateEnum.Game, 5, "the first level");
        StartUp.ShowEditor();
        Frames(2);
        CameraTransform.Position = EditorView;
        PlayTest.Ended += _ends.Add;
    }
}
