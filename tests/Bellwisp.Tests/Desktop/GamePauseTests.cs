/*
 * Drives a GamePause with hand-made input snapshots and checks what one Update does to three
 * things: its own return value, EngineTime.TimeScale and the mute callback. Each call stands for
 * one frame and builds on the state the earlier calls left, so the order of the calls is the
 * scenario. Every test makes its own clock and pause and shares nothing with the others.
 */
using Bellwisp.Desktop;
using Bellwisp.Engine.Core;

namespace Bellwisp.Tests.Desktop;

public class GamePauseTests
{
    /// <summary>
    /// A pause press also sets GoOnPressed, so a snapshot of P carries both flags at once and
    /// Update has to tell from its own state whether to pause or to go on.
    /// </summary>
    private static ControlsSnapshot Controls(bool focused = true, bool pause = false, bool goOn = false, bool mouse = false, bool space = false) =>
        new() { Focused = focused, PausePressed = pause, GoOnPressed = goOn || pause, MouseLeft = mouse, Space = space };

    [Theory]
    [InlineData(true)]  // P
    [InlineData(false)] // the window lost focus
    public void A_pause_stops_time_and_mutes_until_a_click_or_key_and_then_restores_the_time_scale(bool byKey)
    {
        // Half speed rather than the default 1, so that restoring the earlier scale cannot be
        // mistaken for a reset to 1.
        var time = new EngineTime { TimeScale = 0.5f };
        var muted = new List<bool>();
        var pause = new GamePause(time, muted.Add);

        Assert.True(pause.Update(Controls()));
        Assert.Empty(muted);

        // The next frame drops the key but keeps the window as it was: focused after P, still away
        // after lost focus. Neither may end the pause.
        Assert.False(pause.Update(byKey ? Controls(pause: true) : Controls(focused: false)));
        Assert.False(pause.Update(Controls(focused: byKey)));
        Assert.Equal(0f, time.TimeScale);
        Assert.True(pause.IsPaused);

        // Focus coming back is not enough: the overlay waits for the player.
        Assert.False(pause.Update(Controls()));
        Assert.True(pause.IsPaused);
        // Nor is a key pressed while the window is still away.
        Assert.False(pause.Update(Controls(focused: false, goOn: true)));
        Assert.True(pause.IsPaused);

        // The frame that ends the pause still returns false although IsPaused is already cleared;
        // only the following Update returns true.
        Assert.False(pause.Update(Controls(goOn: true)));
        Assert.False(pause.IsPaused);
        Assert.Equal(0.5f, time.TimeScale);
        // Several paused frames went by, yet the callback ran twice: it is told about changes, not
        // about each frame.
        Assert.Equal([true, false], muted);
        Assert.True(pause.Update(Controls()));
    }

    [Fact]
    public void P_again_goes_on()
    {
        var time = new EngineTime();
        var pause = new GamePause(time, _ => { });
        pause.Update(Controls(pause: true));
        pause.Update(Controls(pause: true));
        Assert.False(pause.IsPaused);
        Assert.True(pause.Update(Controls()));
        Assert.Equal(1f, time.TimeScale);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_click_or_space_that_goes_on_is_not_a_finger_until_it_is_let_go(bool mouse, bool space)
    {
        var pause = new GamePause(new EngineTime(), _ => { });
        pause.Update(Controls(pause: true));

        // The press that resumes is still held here. FingerAllowed stays false through the next
        // frame too, even though that frame runs, and turns true only once a snapshot has neither
        // mouse nor Space down.
        pause.Update(Controls(goOn: true, mouse: mouse, space: space));
        Assert.False(pause.IsPaused);
        Assert.False(pause.FingerAllowed);
        Assert.True(pause.Update(Controls(mouse: mouse, space: space)));
        Assert.False(pause.FingerAllowed);

        pause.Update(Controls());
        Assert.True(pause.FingerAllowed);
    }

    [Fact]
    public void A_run_no_one_plays_is_not_paused_by_focus_but_p_still_pauses_it()
    {
        var time = new EngineTime();
        var muted = new List<bool>();
        var pause = new GamePause(time, muted.Add, focusPauses: false);
        Assert.True(pause.Update(Controls(focused: false)));
        Assert.False(pause.IsPaused);
        Assert.Empty(muted);

        pause.Update(Controls(pause: true));
        pause.Update(Controls());
        Assert.True(pause.IsPaused);
        pause.Update(Controls(goOn: true));
        Assert.False(pause.IsPaused);
    }

    [Theory]
    [InlineData(true)]  // P
    [InlineData(false)] // the window lost focus
    public void A_screen_that_takes_no_pause_is_paused_neither_by_p_nor_by_focus(bool byKey)
    {
        var time = new EngineTime();
        var muted = new List<bool>();
        var pause = new GamePause(time, muted.Add);
        var controls = byKey ? Controls(pause: true) : Controls(focused: false);
        controls.Pausable = false;

        Assert.True(pause.Update(controls));

        Assert.False(pause.IsPaused);
        Assert.True(pause.FingerAllowed);
        Assert.Equal(1f, time.TimeScale);
        Assert.Empty(muted);
    }

    [Fact]
    public void A_time_scale_the_game_set_while_paused_is_kept()
    {
        var time = new EngineTime();
        var pause = new GamePause(time, _ => { });
        pause.Update(Controls(focused: false));
        // The scale from before the pause was 1, so reading 2 at the end shows that going on does
        // not write the old value over one set meanwhile.
        time.TimeScale = 2f; // e.g. the game's own pause menu resumed at double speed
        pause.Update(Controls(goOn: true));
        Assert.Equal(2f, time.TimeScale);
    }
}
