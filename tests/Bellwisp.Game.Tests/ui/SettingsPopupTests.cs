/*
 * Checks the settings popup in a PopupScene: its sound and haptics switches, the ways to close it
 * and which trigger opens which popup. The constructor opens nothing; a test first puts the static
 * settings in a known state and then opens the popup through StartUp. After that it taps buttons
 * by name and compares colours, tags, listener volume and the list of store writes.
 */
using Bellwisp.Game.Core;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.Tests.UI;

/// <summary>
/// Shares its collection with the other tests that touch the static game state, so they run one
/// after another.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SettingsPopupTests : IDisposable
{
    /// <summary>
    /// Red, green, blue and alpha as bytes, the form PopupScene.Bytes rounds to, so colours held as
    /// floats can be compared exactly.
    /// </summary>
    private static readonly (int, int, int, int) Amber = (255, 177, 0, 255);
    private static readonly (int, int, int, int) Grey = (200, 200, 200, 255);

    private readonly PopupScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Throws when the tag is missing, so the failure names the button instead of comparing a null
    /// text.
    /// </summary>
    private static string State(Bellwisp.Engine.UI.Button button) =>
        SettingsPopup.StateLabel(button)?.Text ?? throw new InvalidOperationException($"{button.Name} has no state tag");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opening_shows_the_sound_switch_in_the_colour_of_the_setting_and_haptics_grey(bool sound)
    {
        // Has to be set before the popup opens, since opening is what brings the switch in line
        // with the setting.
        GlobalSettings.GameSettings.Sound = sound;
        SettingsPopup.UpdateButton(_s.Settings.HapticsButton!, true); // whatever it showed before, opening shows it off

        StartUp.ShowSettings();

        Assert.True(_s.SettingsOpen);
        Assert.Equal(sound ? Amber : Grey, PopupScene.Bytes(_s.Settings.SoundButton!));
        Assert.Equal(Grey, PopupScene.Bytes(_s.Settings.HapticsButton!));
        // The tags spell the colours out.
        Assert.Equal((sound ? "ON" : "OFF", "OFF"), (State(_s.Settings.SoundButton!), State(_s.Settings.HapticsButton!)));
        Assert.Empty(_s.WrittenKeys); // opening saves nothing
    }

    [Theory]
    [InlineData(true, 0, 0f)]
    [InlineData(false, 1, 1f)]
    public void The_sound_switch_saves_at_once_sets_the_volume_and_shows_the_new_setting(bool before, int stored, float volume)
    {
        GlobalSettings.GameSettings.Sound = before;
        // Starts the volume at the old setting's value, opposite to the expected one, so a tap
        // that left the volume alone would fail.
        _s.Saved.Audio.ListenerVolume = before ? 1f : 0f;
        StartUp.ShowSettings();

        Assert.True(_s.Tap("SoundButton"));

        Assert.Equal(!before, GlobalSettings.GameSettings.Sound);
        Assert.Equal(volume, _s.Saved.Audio.ListenerVolume);
        Assert.Equal(before ? Grey : Amber, PopupScene.Bytes(_s.Settings.SoundButton!));
        Assert.Equal(before ? "OFF" : "ON", State(_s.Settings.SoundButton!));
        // Exactly one write holding the new value: starting from on, the tap stores 0.
        Assert.Equal([("SOUND", (object)stored)], _s.Saved.Writes);
        Assert.True(_s.SettingsOpen);
        _s.Saved.RestartAfterKill(); // only what was flushed survives
        // The -1 fallback tells a key that was never flushed from a stored 0.
        Assert.Equal(stored, _s.Saved.Store.GetInt("SOUND", -1));
    }

    [Fact]
    public void Switching_twice_returns_to_the_first_setting_and_colour_saving_each_time()
    {
        GlobalSettings.GameSettings.Sound = true;
        StartUp.ShowSettings();

        Assert.True(_s.Tap("SoundButton"));
        Assert.True(_s.Tap("SoundButton"));

        Assert.True(GlobalSettings.GameSettings.Sound);
        Assert.Equal(1f, _s.Saved.Audio.ListenerVolume);
        Assert.Equal(Amber, PopupScene.Bytes(_s.Settings.SoundButton!));
        // Both taps must be in the list, 0 for off and then 1 for on; saving only the final value
        // would fail.
        Assert.Equal([("SOUND", (object)0), ("SOUND", 1)], _s.Saved.Writes);
    }

    [Fact]
    public void The_haptics_switch_can_be_tapped_and_changes_nothing()
    {
        GlobalSettings.GameSettings.Sound = true;
        _s.Saved.Audio.ListenerVolume = 1f;
        StartUp.ShowSettings();

        // A true result means the button was clickable and got the press, so the unchanged values
        // below are not due to a missed tap.
        Assert.True(_s.Tap("HapticsButton"));

        Assert.True(_s.SettingsOpen);
        Assert.Equal(Grey, PopupScene.Bytes(_s.Settings.HapticsButton!));
        Assert.Equal(Amber, PopupScene.Bytes(_s.Settings.SoundButton!));
        Assert.True(GlobalSettings.GameSettings.Sound);
        Assert.Equal(1f, _s.Saved.Audio.ListenerVolume);
        Assert.Empty(_s.WrittenKeys);
    }

    [Theory]
    [InlineData(PopupEnum.Settings, true, false)]
    [InlineData(PopupEnum.RateUs, false, true)]
    [InlineData(PopupEnum.None, false, false)]
    public void Each_popup_opens_only_on_its_own_trigger_and_leaves_the_game_state(PopupEnum trigger, bool settings, bool rateUs)
    {
        StartUp.GameState.Value = GameStateEnum.Menu;
        int writes = 0;
        // Subscribed after the state is set to Menu, so that assignment is not counted. The
        // counter would also notice a state changed and then put back, which the final value alone
        // would hide.
        StartUp.GameState.OnUpdate += _ => writes++;

        StartUp.RaisePopup(trigger);

        Assert.Equal(settings, _s.SettingsOpen);
        Assert.Equal(rateUs, _s.RateUsOpen);
        Assert.Equal(0, writes);
        Assert.Equal(GameStateEnum.Menu, StartUp.GameState.Value);
    }

    [Fact]
    public void A_rate_us_trigger_leaves_an_open_settings_popup_open()
    {
        StartUp.ShowSettings();

        StartUp.RaisePopup(PopupEnum.RateUs);

        // Opening one popup does not close the other, so both can be open together.
        Assert.True(_s.SettingsOpen);
    }

    [Theory]
    [InlineData("CloseButton")]
    [InlineData("Esc")]
    public void The_close_button_and_Esc_close_the_popup_and_Esc_is_let_go(string how)
    {
        StartUp.ShowSettings();
        _s.RunFrames(1);

        if (how == "Esc")
        {
            Assert.True(_s.Engine.Back.TryInvoke());
        }
        else
        {
            // The case's text doubles as the object name of the button to tap.
            Assert.True(_s.Tap(how));
        }

        Assert.False(_s.SettingsOpen);
        // Holds for both ways of closing: the close button must release the Esc handler too.
        Assert.Equal(0, _s.Engine.Back.HandlerCount);
        Assert.False(_s.Tap("SoundButton")); // a closed popup takes no clicks
        Assert.Empty(_s.WrittenKeys);
    }
}
