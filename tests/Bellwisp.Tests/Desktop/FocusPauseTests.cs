/*
 * Feeds focus changes to FocusPause by hand and reads their effect on the engine's time scale and
 * on the mute callback.
 */
using Bellwisp.Desktop;
using Bellwisp.Engine.Core;

namespace Bellwisp.Tests.Desktop;

public class FocusPauseTests
{
    [Fact]
    public void Losing_focus_stops_time_and_mutes_and_regaining_it_restores_the_previous_time_scale()
    {
        // Not the usual 1, so restoring a fixed value would fail.
        var time = new EngineTime { TimeScale = 0.5f };
        var muted = new List<bool>();
        var pause = new FocusPause(time, muted.Add);

        pause.Update(focused: true);
        Assert.Empty(muted);

        pause.Update(focused: false);
        // The repeat must neither mute again nor remember the stopped 0 as the scale to restore.
        pause.Update(focused: false);
        Assert.Equal(0f, time.TimeScale);
        Assert.True(pause.IsPaused);

        pause.Update(focused: true);
        Assert.Equal(0.5f, time.TimeScale);
        Assert.False(pause.IsPaused);
        Assert.Equal([true, false], muted);
    }

    [Fact]
    public void A_time_scale_the_game_set_while_unfocused_is_kept()
    {
        var time = new EngineTime();
        var pause = new FocusPause(time, _ => { });
        pause.Update(focused: false);
        time.TimeScale = 2f; // e.g. the game's own pause menu resumed at double speed
        pause.Update(focused: true);
        Assert.Equal(2f, time.TimeScale);
    }
}
