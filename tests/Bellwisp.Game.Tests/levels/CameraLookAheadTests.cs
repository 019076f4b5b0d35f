/*
 * Checks where CameraFollow puts the main camera in a level, in the menu and while it follows the
 * ball. The constructor builds an engine with just that camera at Home; the tests then switch
 * StartUp.GameState and compare positions. The game state and settings are static, so they are
 * reset before and after each test, and the class joins the global state collection.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Tests.Levels;

/// <summary>The level camera looks ahead: in a level it stands higher than its home by the look-ahead, elsewhere not.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class CameraLookAheadTests : IDisposable
{
    private static readonly Vector3 Home = new(0f, 0f, -80f);

    private readonly GameEngine _engine = new() { ThrowOnCallbackException = true };
    private readonly CameraFollow _camera;

    public CameraLookAheadTests()
    {
        GlobalSettings.ResetForTests();
        StartUp.ResetForTests();
        var go = new GameObject("Main Camera") { Tag = EngineCamera.MainCameraTag };
        go.Transform.Position = Home;
        go.AddComponent<EngineCamera>();
        _camera = go.AddComponent<CameraFollow>();
        _camera.LookAhead = GameSetup.LevelLookAhead;
        _engine.Scene.Instantiate(new Template("Main Camera", () => go));
    }

    public void Dispose()
    {
        GlobalSettings.ResetForTests();
        StartUp.ResetForTests();
    }

    [Fact]
    public void A_level_shows_the_ball_low_on_the_screen_and_the_menu_keeps_the_camera_s_home()
    {
        StartUp.GameState.Value = GameStateEnum.Game;
        // No frame runs between the change of state and this check, so the camera has to move
        // within the change itself.
        Assert.Equal(Home with { Y = GameSetup.LevelLookAhead }, _camera.Transform.Position);

        StartUp.GameState.Value = GameStateEnum.Menu;
        Assert.Equal(Home with { Z = CameraFollow.MenuDepth }, _camera.Transform.Position);
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(-6f)] // below the start the camera keeps its lifted home
    public void Following_the_ball_it_stays_the_look_ahead_above_it(float height)
    {
        StartUp.GameState.Value = GameStateEnum.Game;
        var ball = _engine.Scene.CreateObject("Ball");
        ball.Tag = CameraFollow.PlayerTag;
        ball.Transform.Position = new Vector3(5f, height, 0f);
        GlobalSettings.GameMode = true;

        // 400 frames are about 6.7 seconds, time for the camera to settle to within the three
        // decimals compared below.
        for (int i = 0; i < 400; i++)
        {
            _engine.RunFrame(1.0 / 60.0);
        }

        // A ball at 40 puts the camera at 40 plus the look-ahead; one at -6 counts as 0.
        Assert.Equal(MathF.Max(0f, height) + GameSetup.LevelLookAhead, _camera.Transform.Position.Y, 3);
        // The ball stands at X = 5, yet the camera follows its height only.
        Assert.Equal(0f, _camera.Transform.Position.X, 3);
    }
}
