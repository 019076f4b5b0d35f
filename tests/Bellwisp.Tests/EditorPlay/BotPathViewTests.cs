/*
 * Checks BotPathView against a real engine run headless: each test hands it a BotCheckResult
 * through Show and reads back the line, marks and caption it made. The constructor builds a fresh
 * engine, a tagged main camera and a canvas for every test, then puts the game in the Editor state
 * and runs one frame. The game state is static and shared with other tests, so it is reset before
 * and after each one. Sizes depend on the camera, so the zoom test runs a frame before each
 * reading.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.UI;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Editor;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Tests.EditorPlay;

/// <summary>The bot's answer drawn over the edited level: its path, its marks and its line, in the Editor state only.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class BotPathViewTests : IDisposable
{
    /// <summary>
    /// The first and last points are where the start and end marks are expected; the tests also
    /// take the first two as a shorter path and the second as a death place.
    /// </summary>
    private static readonly Vector2[] Path = [new(0f, 1f), new(4f, 20f), new(-3f, 60f), new(1f, 130f)];

    private readonly GameEngine _engine;
    private readonly BotPathView _view;
    private readonly EngineCamera _camera;

    public BotPathViewTests()
    {
        GameStatics.ResetForTests();
        var options = new HostOptions { Headless = true };
        _engine = HeadlessHost.CreateEngine(options, new DateTimeOffset(2026, 6, 1, 0, 0, 0, TimeSpan.Zero));
        var cameraObject = _engine.Scene.CreateObject("Main Camera");
        cameraObject.Tag = EngineCamera.MainCameraTag;
        _camera = cameraObject.AddComponent<EngineCamera>();
        // The zoom test's arithmetic rests on these two lines: half of 40 degrees is its 20, and
        // the camera's Z of -80 is its 80.
        _camera.FieldOfView = 40f;
        _camera.Transform.Position = new Vector3(0f, 50f, -80f);
        var screen = _engine.Scene.CreateObject("EditorScreen");
        screen.AddComponent<Canvas>();
        _view = BotPathView.Build(_engine.Scene, null, screen);
        StartUp.GameState.Value = GameStateEnum.Editor;
        _engine.RunFrame(HeadlessHost.FrameSeconds);
    }

    public void Dispose() => GameStatics.ResetForTests();

    [Fact]
    public void A_path_is_drawn_in_front_of_the_level_with_its_start_end_and_deaths_and_replaced_by_the_next_answer()
    {
        // After the text come seconds, deaths, crates in the level, crates broken and the
        // multiplier in tenths, so 21 goes with X2.1.
        var finished = new BotCheckResult(true, "level 1: completed in 19.9 s, score 10, multiplier X2.1", 19.9, 2, 3, 2, 21, Path)
        {
            DeathPlaces = [new(5f, 40f), new(-6f, 70f)],
        };

        _view.Show(finished);

        var line = _view.Line!;
        Assert.True(line.Visible);
        Assert.Equal(Path.Select(p => new Vector3(p, BotPathView.Depth)), Enumerable.Range(0, line.PositionCount).Select(line.GetWorldPosition));
        Assert.Equal((new Vector3(0f, 1f, BotPathView.Depth), true), (_view.StartMark!.Transform.Position, _view.StartMark.Visible));
        Assert.Equal((new Vector3(1f, 130f, BotPathView.Depth), BotPathView.FinishColor), (_view.EndMark!.Transform.Position, _view.EndMark.Color));
        Assert.Equal([new Vector3(5f, 40f, BotPathView.Depth), new Vector3(-6f, 70f, BotPathView.Depth)], _view.DeathMarks);
        Assert.Equal("The bot: completed in 19.9 s, 2 deaths, 2 of 3 crates broken, multiplier X2.1", _view.Caption!.Text);

        // Shown on the same view without clearing it first: the four points must shrink to two,
        // and with no DeathPlaces given the two earlier death marks must go.
        _view.Show(new BotCheckResult(false, "level 1: not completed (timed out after 120 s)", 120, 0, 3, 0, 0, Path[..2]));

        Assert.Equal(2, line.PositionCount);
        Assert.Equal(BotPathView.FailColor, _view.EndMark.Color);
        Assert.Empty(_view.DeathMarks);

        _view.Show(BotCheckResult.Failed("the bot could not start: no such file"));

        // False for the whole "or" means that all three are hidden, since a failed check brings no
        // path to draw.
        Assert.False(line.Visible || _view.StartMark.Visible || _view.EndMark.Visible);
        Assert.Equal("The bot: the bot could not start: no such file", _view.Caption.Text);
    }

    [Fact]
    public void It_shows_only_in_the_editor()
    {
        _view.Show(new BotCheckResult(true, "level 1: completed in 9.0 s, score 0, multiplier X1.0", 9, 0, 0, 0, 10, Path));

        // No frame runs between the state change and the check, so the view must follow the state
        // as it is set. Going back to Editor must bring the line back without another Show.
        StartUp.GameState.Value = GameStateEnum.Game;
        Assert.False(_view.GameObject.ActiveInHierarchy || _view.Caption!.GameObject.ActiveInHierarchy);

        StartUp.GameState.Value = GameStateEnum.Editor;
        Assert.True(_view.GameObject.ActiveInHierarchy && _view.Caption!.GameObject.ActiveInHierarchy);
        Assert.True(_view.Line!.Visible);
    }

    [Fact]
    public void The_line_and_the_marks_keep_their_size_on_the_screen_as_the_view_zooms()
    {
        _view.Show(new BotCheckResult(false, "level 1: not completed (died 5 times)", 9, 1, 0, 0, 10, Path) { DeathPlaces = [Path[1]] });
        _engine.RunFrame(HeadlessHost.FrameSeconds);
        var near = Sizes();

        _camera.Transform.Position = new Vector3(0f, 50f, -400f);
        _engine.RunFrame(HeadlessHost.FrameSeconds);
        var far = Sizes();

        // Level units across the screen's height at the path's depth, from 77.5 to 397.5 from the camera.
        float grown = (400f + BotPathView.Depth) / (80f + BotPathView.Depth);
        // Here grown is 397.5 / 77.5, about 5.13: from that much farther away a thing must be 5.13
        // times as large in level units to fill the same share of the screen.
        Assert.Equal(near.Line * grown, far.Line, 4);
        Assert.Equal(near.Mark * grown, far.Mark, 4);
        Assert.Equal(near.Death * grown, far.Death, 4);
        // Visible height is 2 × distance × tan(half the field of view): 2 × 77.5 × tan 20°, about
        // 56.4 units. The ratios above would hold for any starting size; this pins the size
        // itself.
        float units = 2f * (80f + BotPathView.Depth) * MathF.Tan(20f * MathF.PI / 180f);
        Assert.Equal(BotPathView.LineShare * units, near.Line, 4);
        Assert.Equal(BotPathView.MarkShare * units, near.Mark, 4);
    }

    private (float Line, float Mark, float Death) Sizes()
    {
        // Single throws unless exactly one mark has this name, so the caller must have shown a
        // result with a death place.
        var death = _view.GameObject.GetComponentsInChildren<Bellwisp.Engine.Rendering.MeshRenderer>().Single(m => m.GameObject.Name == "Death0");
        return (_view.Line!.Width, _view.EndMark!.Transform.LossyScale.X, death.Transform.LossyScale.X);
    }

    /// <summary>
    /// A completed run loses its level prefix and score and gains deaths and crates (9 and 4 read
    /// as "4 of 9"); an unfinished one keeps its reason and gains only deaths. A line with no level
    /// prefix and no deaths passes through whole.
    /// </summary>
    [Theory]
    [InlineData(true, "level 1: completed in 23.4 s, score 340, multiplier X3.4", 1, "The bot: completed in 23.4 s, 1 death, 4 of 9 crates broken, multiplier X3.4")]
    [InlineData(false, "level 1: not completed (died 5 times)", 5, "The bot: not completed (died 5 times), 5 deaths")]
    [InlineData(false, "the bot was stopped", 0, "The bot: the bot was stopped")]
    public void Its_caption_reads_as_the_editor_needs(bool completed, string line, int deaths, string caption) =>
        Assert.Equal(caption, BotPathView.CaptionOf(new BotCheckResult(completed, line, 23.4, deaths, 9, 4, 34, [])));
}
