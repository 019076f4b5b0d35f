/*
 * Drives a game screen through whole engine frames and checks what a player would see: the canvas,
 * back button, labels, progress bar, touch hint and key row. Each test sets the static game data,
 * enters the level through the scene's ShowGame, reports input or writes the score and key cells,
 * then advances frames and reads the screen back. Input is seen when a frame runs, so a press
 * reported between frames has no effect until the next one. Positions in the world are compared
 * with the screen by projecting them through the scene's camera.
 */
using System.Numerics;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Services.Ads;
using Bellwisp.Game.Services;

namespace Bellwisp.Game.Tests.UI;

/// <summary>
/// The tests write process-wide state such as GlobalSettings, StartUp and AdsManager. Sharing one
/// collection keeps xUnit from running them in parallel with others in it.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class GameScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so each data row gets a freshly
    /// built scene and reset statics.
    /// </summary>
    private readonly GameScreenScene _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(GameStateEnum.None, false)]
    [InlineData(GameStateEnum.Menu, false)]
    [InlineData(GameStateEnum.Shop, false)]
    [InlineData(GameStateEnum.Game, true)]
    [InlineData(GameStateEnum.Result, false)]
    [InlineData(GameStateEnum.Prize, false)]
    public void The_canvas_is_enabled_only_in_the_game_state(GameStateEnum state, bool shown)
    {
        Assert.False(_s.Canvas.Enabled); // the state is None before the first screen
        GlobalSettings.PlayerData.Level = RemoteConfigController.MachineUnlockLevel; // so the back button takes the pointer

        // Passing through Game first switches the canvas on, so the other states have to switch it
        // off again rather than merely leave it off.
        StartUp.GameState.Value = GameStateEnum.Game;
        StartUp.GameState.Value = state;

        Assert.Equal(shown, _s.Canvas.Enabled);
        // The pointer check uses the centre of the back button: a disabled canvas must stop
        // catching touches as well as stop showing.
        Assert.Equal(shown, _s.Engine.UI.IsPointOverUI(_s.Engine.UI.ScreenCenterOf(_s.Screen.BackButton!.Rect!)));
    }

    /// <summary>
    /// The button is expected when level is at least unlock: 3 against 4 hides it, 4 against 4
    /// shows it. The row 5 against 6 shows that the threshold is read from the setting and is not a
    /// fixed 4.
    /// </summary>
    [Theory]
    [InlineData(1, 4, false)]
    [InlineData(3, 4, false)]
    [InlineData(4, 4, true)]
    [InlineData(9, 4, true)]
    [InlineData(5, 6, false)]
    [InlineData(1, 1, true)]
    public void The_back_button_and_Esc_lead_to_the_menu_from_the_machine_unlock_level_on(int level, int unlock, bool shown)
    {
        GlobalSettings.PlayerData.Level = level;
        RemoteConfigController.MachineUnlockLevel = unlock;

        _s.ShowGame();

        Assert.Equal(shown, _s.Screen.BackButton!.GameObject.ActiveSelf);
        Assert.Equal(shown, _s.Engine.UI.IsClickable(_s.Screen.BackButton, out _));
        // Back is invoked directly here, without a click, and must agree with the button: it
        // returns true and moves to the menu only where the button is shown.
        Assert.Equal(shown, _s.Engine.Back.TryInvoke());
        Assert.Equal(shown ? GameStateEnum.Menu : GameStateEnum.Game, StartUp.GameState.Value);
        Assert.False(_s.Engine.Back.TryInvoke()); // the menu is not this screen's to leave
    }

    [Fact]
    public void A_click_on_the_back_button_shows_the_menu_and_hides_the_screen()
    {
        GlobalSettings.PlayerData.Level = RemoteConfigController.MachineUnlockLevel;
        _s.ShowGame();
        _s.RunFrames(2);

        _s.Tap(_s.Screen.BackButton!.Rect!);

        Assert.Equal(GameStateEnum.Menu, StartUp.GameState.Value);
        Assert.False(_s.Canvas.Enabled);
        // The lookup by name still finds the button under the disabled canvas, so finding a button
        // does not prove that it can be clicked.
        Assert.Same(_s.Screen.BackButton, _s.Engine.UI.FindButton("BackButton"));
    }

    /// <summary>
    /// The multiplier is held in tenths, so the total is score × multiplier / 10 with the fraction
    /// dropped: 340 × 116 = 39440 gives 3944, and a multiplier of 10 leaves 57 as it is.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 10, "1", "2", "0")]
    [InlineData(7, 7, 15, "7", "8", "10")] // 7 × 1.5 = 10.5, truncated
    [InlineData(12, 340, 116, "12", "13", "3944")]
    [InlineData(99, 57, 10, "99", "100", "57")]
    public void The_labels_show_the_level_the_next_level_and_the_total_score(int level, int score, int multiplier, string current, string next, string total)
    {
        GlobalSettings.PlayerData.Level = level;
        _s.ShowGame();

        GlobalSettings.Score.Value = score;
        GlobalSettings.Multiplier.Value = multiplier;

        Assert.Equal(current, _s.Screen.CurrentLevel!.Text);
        Assert.Equal(next, _s.Screen.NextLevel!.Text);
        Assert.Equal(total, _s.Screen.Score!.Text);
    }

    /// <summary>
    /// ShowGame is not called, so the canvas stays off throughout. Each write must refresh the
    /// label from both cells: 20 × 25 / 10 = 50, then 21 × 25 / 10 = 52.5, shown as 52.
    /// </summary>
    [Fact]
    public void The_score_follows_every_write_of_either_cell_even_while_hidden()
    {
        GlobalSettings.Score.Value = 20;
        Assert.Equal("0", _s.Screen.Score!.Text); // multiplier 0 at process start
        GlobalSettings.Multiplier.Value = 25;
        Assert.Equal("50", _s.Screen.Score.Text);
        GlobalSettings.Score.Value = 21;
        Assert.Equal("52", _s.Screen.Score.Text);
    }

    /// <summary>
    /// The expected fill after one frame from empty is progress × (10 × frame time), with progress
    /// capped at 1. At 0.05 s half the way is covered, so 50 of 100 gives 0.25; 300 of 100 counts
    /// as 1 and is reached in a 0.1 s frame.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 50, 100, 0.5f * 10f / 60f)]
    [InlineData(0.05, 50, 100, 0.25f)]
    [InlineData(0.1, 50, 100, 0.5f)] // a frame of 0.1 s reaches the value in one step
    [InlineData(0.1, 300, 100, 1f)]
    [InlineData(1.0 / 60.0, 0, 100, 0f)]
    public void The_progress_bar_empties_on_entering_and_eases_towards_the_progress(double frame, int score, int target, float fill)
    {
        // The bar is filled first, so that the zero after the restart can only come from emptying
        // it. Covering a sixth of the gap per frame leaves about 0.00002 after 60 frames, which is
        // within the three decimals compared.
        _s.ShowGame();
        GlobalSettings.TargetScore = 100;
        GlobalSettings.Score.Value = 100;
        _s.RunSeconds(1.0);
        Assert.Equal(1f, _s.Screen.Progress!.FillAmount, 3);

        _s.ShowGame(); // the level restarts
        Assert.Equal(0f, _s.Screen.Progress.FillAmount);
        // Target and score are written only after the bar is seen empty, so the single frame that
        // follows measures one easing step from zero.
        GlobalSettings.TargetScore = target;
        GlobalSettings.Score.Value = score;
        _s.Engine.RunFrame(frame);

        Assert.Equal(fill, _s.Screen.Progress.FillAmount, 4);
    }

    [Fact]
    public void The_first_touch_hides_the_hint_and_starts_the_level_once()
    {
        GlobalSettings.PlayerData.Level = 3;
        _s.ShowGame();
        // A few frames without a touch show that the level waits: the hint stays up and GameMode
        // stays false until a finger goes down.
        _s.RunFrames(3);
        Assert.True(_s.HintShown);
        Assert.False(GlobalSettings.GameMode);

        _s.Engine.Input.ReportDown(0, new Vector2(540f, 900f));
        _s.RunFrames(1);
        Assert.False(_s.HintShown);
        Assert.True(GlobalSettings.GameMode);
        _s.Engine.Input.ReportUp(0);
        _s.RunFrames(2);
        // The second press lands at another point after a full release, so it is a new touch. The
        // analytics list must still hold one start.
        _s.Engine.Input.ReportDown(0, new Vector2(300f, 700f));
        _s.RunFrames(2);

        Assert.Equal(["level3"], _s.Analytics.Started);
        Assert.False(_s.HintShown);
    }

    /// <summary>
    /// Here the finger is never lifted. A held finger counts as the first touch of the restarted
    /// level, so the second start comes one frame after ShowGame, and the hint is up only until
    /// that frame.
    /// </summary>
    [Fact]
    public void A_finger_already_down_when_the_level_restarts_starts_it_in_the_first_frame_shown()
    {
        _s.ShowGame();
        _s.Engine.Input.ReportDown(0, new Vector2(540f, 900f));
        _s.RunFrames(3);
        Assert.Single(_s.Analytics.Started);

        _s.ShowGame(); // the ball died; the finger stays down
        Assert.True(_s.HintShown);
        _s.RunFrames(1);

        Assert.Equal(2, _s.Analytics.Started.Count);
        Assert.False(_s.HintShown);
    }

    /// <summary>
    /// Each case brings the level up from a tap on something else. The press and release of that
    /// tap must not count as the level's first touch, or the level would start before the player
    /// has touched it.
    /// </summary>
    [Theory]
    [InlineData("button")]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void The_click_that_brings_the_level_up_is_not_its_first_touch(string how)
    {
        GlobalSettings.PlayerData.Level = 3;
        AdsManager.ResetForTests(); // the start-up controller's run has no advertisements to show
        AdsManager.Init(_s.Engine, new HouseAdsSdk(_s.Engine), AdsApplicationKey.Development);
        AdsManager.SetNewPlayerMode(false);
        // The advertisements need their load time to pass before one can be shown, so the clock is
        // run on before either ad case asks for one.
        _s.RunSeconds(HouseAdsSdk.DefaultLoadSeconds);
        // Holds the name of the button to tap: the close button of the ad in the two ad cases,
        // replaced by "Play" in the button case.
        string close = HouseAdLayouts.CloseButtonName;
        switch (how)
        {
            case "button": // Play on the menu, Skip or Claim on the prize screen
                close = "Play";
                var canvas = _s.Engine.Scene.CreateObject("Menu").AddComponent<Canvas>();
                var play = _s.Engine.Scene.CreateObject(close, canvas.Transform);
                // Stretched over its whole canvas, the button takes the tap at the middle of the
                // screen. Its listener turns that canvas off before entering the game, so nothing
                // covers the level afterwards.
                play.AddComponent<UiRect>().Stretch();
                play.AddComponent<Image>();
                play.AddComponent<Button>().OnClick.AddListener(() => { canvas.Enabled = false; _s.ShowGame(); });
                break;
            case "interstitial":
                AdsManager.ShowInterstitial(AdPlacement.Result, () => _s.ShowGame());
                break;
            case "rewarded":
                AdsManager.ShowRewarded(AdPlacement.ResultX3, _ => _s.ShowGame());
                break;
        }
        _s.RunFrames(3);

        // Tap runs one frame for the press and one for the release, and the game state must be
        // reached by the end of them.
        _s.Tap(_s.Engine.UI.FindButton(close)!.Rect!);
        Assert.Equal(GameStateEnum.Game, StartUp.GameState.Value);
        _s.RunFrames(3);

        Assert.False(GlobalSettings.GameMode);
        Assert.Empty(_s.Analytics.Started);
        Assert.True(_s.HintShown);

        // A fresh press must still start the level, which shows that the earlier tap was ignored
        // without blocking later touches.
        _s.Engine.Input.ReportDown(0, new Vector2(540f, 900f));
        _s.RunFrames(1);
        Assert.True(GlobalSettings.GameMode);
        Assert.Equal(["level3"], _s.Analytics.Started);
    }

    [Fact]
    public void A_press_on_the_back_button_does_not_start_the_level()
    {
        // At the unlock level the back button is shown. Below it there would be no button under
        // the finger, and the press would be an ordinary first touch.
        GlobalSettings.PlayerData.Level = RemoteConfigController.MachineUnlockLevel;
        _s.ShowGame();
        _s.RunFrames(2);

        _s.Engine.Input.ReportDown(0, _s.Engine.UI.ScreenCenterOf(_s.Screen.BackButton!.Rect!));
        _s.RunFrames(2);

        Assert.False(GlobalSettings.GameMode);
        Assert.Empty(_s.Analytics.Started);
    }

    [Fact]
    public void Touches_while_another_screen_is_up_start_nothing()
    {
        _s.ShowGame();
        // The level is entered and then covered by the result screen before any touch, so the
        // level is still waiting for its start when the finger goes down.
        StartUp.GameState.Value = GameStateEnum.Result;

        _s.Engine.Input.ReportDown(0, new Vector2(540f, 900f));
        _s.RunFrames(3);

        Assert.False(GlobalSettings.GameMode);
        Assert.Empty(_s.Analytics.Started);
    }

    [Fact]
    public void The_hint_sits_over_the_ball_and_follows_it_as_it_falls()
    {
        _s.ShowGame();
        // The ball is placed off the camera's axis, so its projection differs from the screen
        // centre (540, 960). A hint that just stayed in the middle would fail the check below.
        var ball = BallTemplates.Spawn(_s.Engine.Scene, BallTemplates.Ball(BallTemplates.Rope()),
            BallTemplates.Skin("Test", Vector4.One), new Vector3(6f, -12f, 0f));

        _s.RunFrames(1);
        var first = _s.Screen.Hint!.ScreenPosition;
        AssertNear(Projected(ball.Transform.Position), first);
        Assert.NotEqual(new Vector2(540f, 960f), first);

        _s.RunFrames(20);
        AssertNear(Projected(ball.Transform.Position), _s.Screen.Hint.ScreenPosition);
        // Screen Y grows upwards, so a falling ball lowers it. The margin of 5 pixels is well
        // above the half pixel that AssertNear allows.
        Assert.True(_s.Screen.Hint.ScreenPosition.Y < first.Y - 5f, "the ball fell and the hint went with it");
    }

    [Fact]
    public void The_hint_shown_again_stands_where_the_ball_was_last_seen_and_follows_it_from_the_next_frame()
    {
        _s.ShowGame();
        var ball = BallTemplates.Spawn(_s.Engine.Scene, BallTemplates.Ball(BallTemplates.Rope()),
            BallTemplates.Skin("Test", Vector4.One), new Vector3(6f, -12f, 0f));
        _s.RunFrames(1);
        var before = _s.Screen.Hint!.ScreenPosition;
        _s.Engine.Input.ReportDown(0, new Vector2(540f, 900f));
        _s.RunFrames(1);
        Assert.False(_s.HintShown);
        // The finger is lifted before the restart, because one still held down would start the
        // level in its first frame and hide the hint again.
        _s.Engine.Input.ReportUp(0);
        _s.RunFrames(20); // the ball falls while the hint is hidden
        var lastSeen = Projected(ball.Transform.Position);
        Assert.True(lastSeen.Y < before.Y - 5f, "the ball fell");

        _s.ShowGame();
        Assert.True(_s.HintShown);
        // This check comes before any frame has run, so showing the hint has to place it at once.
        // Otherwise it would appear for a moment where it stood before the fall.
        AssertNear(lastSeen, _s.Screen.Hint.ScreenPosition);
        _s.RunFrames(1);
        AssertNear(Projected(ball.Transform.Position), _s.Screen.Hint.ScreenPosition);
    }

    /// <summary>
    /// The slots show saved keys plus the level's keys, up to three. With 1 saved and 2 in the
    /// level, a single landing takes the row from "#.." to "###", since the row is filled from the
    /// cell and not by one slot per flight.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "...", "#..", 0)]
    [InlineData(1, 1, "#..", "##.", 1)]
    [InlineData(1, 2, "#..", "###", 1)] // the cell already counts a key still in the air
    [InlineData(3, 1, "###", "###", -1)] // every slot filled: the key flies to the row itself
    public void A_picked_up_key_flies_from_its_place_into_the_first_empty_slot_which_lights_as_it_lands(int saved, int levelKeys, string before, string after, int aimedSlot)
    {
        GlobalSettings.PlayerData.Keys = saved;
        _s.ShowGame();
        Assert.Equal(before, _s.Slots);
        var keyAt = new Vector3(-10f, 5f, 0f);
        var aim = aimedSlot < 0 ? _s.Screen.Keys!.GetComponent<UiRect>()! : _s.Screen.Keys!.Icons[aimedSlot].GetComponent<UiRect>()!;
        // The target is read before the flight, so that the landing point is compared with where
        // the slot stood when the key was picked up.
        var slotAt = aim.ScreenPosition;

        // The cell is written before the event is raised, so the count already includes this key
        // while its sprite is flying.
        GlobalSettings.Keys.Value = levelKeys;
        GlobalSettings.RaiseKeyCollected(keyAt);

        var pool = _s.Screen.KeysManager!.Transform;
        // Flying sprites are children of the keys manager and are switched off when idle, so
        // exactly one active child means that one key is in flight.
        var sprite = Assert.Single(Enumerable.Range(0, pool.ChildCount).Select(i => pool.GetChild(i).GameObject), c => c.ActiveSelf);
        AssertNear(Projected(keyAt), sprite.GetComponent<UiRect>()!.ScreenPosition);
        Assert.True(_s.Screen.KeyStartSound!.IsPlaying);
        // At 0.4 s the key is still in the air and the row must be unchanged. By 0.9 s it has
        // landed: the slots are filled, and the sprite is off but still stands at its target.
        _s.RunSeconds(0.4);
        Assert.Equal(before, _s.Slots);
        _s.RunSeconds(0.5);
        Assert.Equal(after, _s.Slots);
        Assert.False(sprite.ActiveSelf);
        AssertNear(slotAt, sprite.GetComponent<UiRect>()!.ScreenPosition);
        Assert.True(_s.Screen.KeyEndSound!.IsPlaying);
    }

    [Fact]
    public void Entering_the_game_again_shows_only_the_saved_keys()
    {
        GlobalSettings.PlayerData.Keys = 1;
        _s.ShowGame();
        // The level's key lives only in the cell and PlayerData.Keys stays 1, so entering again
        // must bring the row back to one filled slot.
        GlobalSettings.Keys.Value = 1;
        GlobalSettings.RaiseKeyCollected(Vector3.Zero);
        _s.RunSeconds(1.0);
        Assert.Equal("##.", _s.Slots);

        _s.ShowGame(); // the ball died: the level's keys are lost

        Assert.Equal("#..", _s.Slots);
    }

    /// <summary>
    /// Gives the screen point where the camera sees a world position, dropping the depth, for
    /// comparison with a UI element's ScreenPosition.
    /// </summary>
    private Vector2 Projected(Vector3 world)
    {
        var p = _s.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Compares by distance, half a pixel by default, because projected positions are
    /// floating-point results and need not match exactly.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
