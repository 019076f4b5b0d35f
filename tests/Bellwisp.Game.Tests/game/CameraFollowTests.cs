/*
 * Runs a real camera follower in a bare engine and checks where it stands after state changes and
 * physics frames. The constructor clears the static game state and puts a tagged camera at a known
 * start; the tests then write StartUp.GameState or GlobalSettings.GameMode, add a tagged ball
 * where one is needed, run frames and read the position back. Because those statics outlive a
 * test, they are reset before and after it, and the class joins the global state collection, whose
 * tests xUnit does not run in parallel with one another.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Tests.Gameplay;

/// <summary>The level camera: where each screen state puts it, and how it follows the ball in a level.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class CameraFollowTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;
    private static readonly Vector3 Start = new(2f, 5f, -80f);

    private readonly GameEngine _engine = new() { ThrowOnCallbackException = true };
    private readonly CameraFollow _camera;

    public CameraFollowTests()
    {
        GlobalSettings.ResetForTests();
        StartUp.ResetForTests();
        // The template's factory hands back this same object, so _camera refers to the camera that
        // is in the scene. It is placed at Start before it enters, since that is the position the
        // resets must return to.
        var go = new GameObject("Main Camera") { Tag = EngineCamera.MainCameraTag };
        go.Transform.Position = Start;
        go.AddComponent<EngineCamera>();
        _camera = go.AddComponent<CameraFollow>();
        _engine.Scene.Instantiate(new Template("Main Camera", () => go));
    }

    public void Dispose()
    {
        GlobalSettings.ResetForTests();
        StartUp.ResetForTests();
    }

    private Vector3 Position => _camera.Transform.Position;

    [Theory]
    [InlineData(GameStateEnum.Game, -80f)]
    [InlineData(GameStateEnum.Menu, -140f)]
    [InlineData(GameStateEnum.Shop, -140f)]
    [InlineData(GameStateEnum.Result, null)]
    [InlineData(GameStateEnum.Prize, null)]
    [InlineData(GameStateEnum.None, null)]
    public void A_state_change_puts_the_camera_back_at_its_start_at_the_state_s_depth(GameStateEnum state, float? depth)
    {
        var elsewhere = new Vector3(-3f, 40f, -70f);
        _camera.Transform.Position = elsewhere;

        StartUp.GameState.Value = state;

        // A depth replaces only z and restores the start's x and y, so Menu gives (2, 5, −140).
        // Null means the state must leave the camera at (−3, 40, −70).
        Assert.Equal(depth is { } z ? Start with { Z = z } : elsewhere, Position);
    }

    [Fact]
    public void Writing_the_same_state_again_resets_it_again()
    {
        StartUp.GameState.Value = GameStateEnum.Game;
        // Moved away so that the second write has something to undo; if an equal value were not
        // announced, the camera would stay at y = 30.
        _camera.Transform.Position = new Vector3(0f, 30f, -80f);

        StartUp.GameState.Value = GameStateEnum.Game;

        Assert.Equal(Start, Position);
    }

    [Theory]
    [InlineData(10f, 30f, 0f)]   // goal height: the start's plus the ball's
    [InlineData(-7f, -5f, 0f)]   // never below the start's height
    [InlineData(0f, 0f, 0f)]
    [InlineData(4f, 12f, 3f)]    // the depth keeps its offset behind the ball
    public void In_a_level_it_eases_each_physics_step_towards_a_goal_centred_on_x_0(float x, float y, float z)
    {
        var ball = _engine.Scene.CreateObject("Ball");
        ball.Tag = CameraFollow.PlayerTag;
        ball.Transform.Position = new Vector3(x, y, z);
        GlobalSettings.GameMode = true;
        _engine.RunFrame(Frame); // finds the ball and picks up the game mode; follows from the next step

        // A ball at (10, 30, 0) gives the goal (0, 35, −80); for a ball at y = −5 the sum is 0, so
        // the start's height of 5 wins.
        var goal = new Vector3(0f, MathF.Max(Start.Y, y + Start.Y), z + Start.Z);
        // Each step closes a twelfth of the remaining gap: from y = 5 towards 35 it moves 2.5, to
        // 7.5.
        float t = 5f / 60f;
        var expected = Position;
        for (int i = 0; i < 3; i++)
        {
            _engine.RunFrame(Frame);
            expected += (goal - expected) * t;
            Assert.Equal(expected.X, Position.X, 4);
            Assert.Equal(expected.Y, Position.Y, 4);
            Assert.Equal(expected.Z, Position.Z, 4);
        }
        // Eleven twelfths of the gap survive a step, so after 300 more practically none is left.
        for (int i = 0; i < 300; i++)
        {
            _engine.RunFrame(Frame);
        }
        Assert.Equal(goal.X, Position.X, 3);
        Assert.Equal(goal.Y, Position.Y, 3);
        Assert.Equal(goal.Z, Position.Z, 3);
    }

    [Fact]
    public void It_holds_still_until_the_level_is_started_and_stops_where_it_ends()
    {
        var ball = _engine.Scene.CreateObject("Ball");
        ball.Tag = CameraFollow.PlayerTag;
        ball.Transform.Position = new Vector3(0f, 30f, 0f);
        StartUp.GameState.Value = GameStateEnum.Game;
        // The Game state alone must not start the following; only GameMode does.
        Run(30);
        Assert.Equal(Start, Position);

        GlobalSettings.GameMode = true;
        Run(30);
        float followed = Position.Y;
        // The goal is y = 35, and some 29 steps cover over 90% of the 30 units, so 10 is a loose
        // bound.
        Assert.True(followed > Start.Y + 10f);

        GlobalSettings.GameMode = false;
        Run(1); // at most one frame late
        var stopped = Position;
        Run(30);
        Assert.Equal(stopped, Position);

        StartUp.GameState.Value = GameStateEnum.Result;
        Assert.Equal(stopped, Position);
    }

    [Fact]
    public void Without_a_ball_it_stays_still_and_finds_the_next_one_as_soon_as_it_exists()
    {
        GlobalSettings.GameMode = true;
        var first = _engine.Scene.CreateObject("Ball");
        first.Tag = CameraFollow.PlayerTag;
        first.Transform.Position = new Vector3(0f, 20f, 0f);
        Run(10);
        _engine.Scene.Destroy(first);
        // GameMode stays on throughout, so only the missing ball can be what holds the camera
        // still.
        Run(1);
        var after = Position;
        Run(20);
        Assert.Equal(after, Position);

        var second = _engine.Scene.CreateObject("Ball");
        second.Tag = CameraFollow.PlayerTag;
        second.Transform.Position = new Vector3(0f, 60f, 0f);
        // One frame to find the new ball and one to move towards it.
        Run(2);
        Assert.True(Position.Y > after.Y);
    }

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _engine.RunFrame(Frame);
        }
    }
}
