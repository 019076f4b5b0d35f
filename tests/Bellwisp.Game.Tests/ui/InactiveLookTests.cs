/*
 * Checks how a look that marks a button as inactive follows the button's Interactable flag, above
 * all across times when its canvas is off. LookScene builds one button with a dimmed face, a
 * hidden glow and a stopped pulse. The tests flip the flag or the canvas, run frames and compare
 * all the effects together. The order of flips and frames is the point of each test, since some
 * changes must show without a frame in between.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.Tests.UI;

public class InactiveLookTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>A button whose look dims its face, hides its glow and stops its pulse, on a canvas of its own.</summary>
    private sealed class LookScene
    {
        public LookScene()
        {
            Engine = new GameEngine { ThrowOnCallbackException = true };
            Engine.Screen.Width = 1080;
            Engine.Screen.Height = 1920;
            var root = Engine.Scene.CreateObject("Screen");
            Canvas = root.AddComponent<Canvas>();
            var hit = Engine.Scene.CreateObject("Button", root.Transform);
            hit.AddComponent<UiRect>().SizeDelta = new Vector2(200f, 100f);
            Button = hit.AddComponent<Button>();
            var face = Engine.Scene.CreateObject("Face", hit.Transform);
            face.AddComponent<UiRect>().SizeDelta = new Vector2(200f, 100f);
            Face = face.AddComponent<Image>();
            Face.Color = new Vector4(0.2f, 0.4f, 0.8f, 1f);
            Glow = Engine.Scene.CreateObject("Glow", hit.Transform);
            Glow.AddComponent<UiRect>();
            Pulse = face.AddComponent<UiPulse>();
            Pulse.Amplitude = 0.1f;
            Pulse.PeriodSeconds = 0.7f;
            Look = hit.AddComponent<InactiveLook>();
            Look.Button = Button;
            Look.Dimmed = [Face];
            Look.Hidden = [Glow];
            Look.Stopped = [Pulse];
            // One frame runs after the look has its button and lists, so every test starts from a
            // look that has already been updated once.
            Run(1);
        }

        public GameEngine Engine { get; }
        public Canvas Canvas { get; }
        public Button Button { get; }
        public Image Face { get; }
        public GameObject Glow { get; }
        public UiPulse Pulse { get; }
        public InactiveLook Look { get; }

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Engine.RunFrame(Frame);
            }
        }

        /// <summary>
        /// Checks the flag and its three effects together, so a look that changes only some of them
        /// fails. The glow and the pulse must be the opposite of inactive.
        /// </summary>
        public void AssertShows(bool inactive, Vector4 face)
        {
            Assert.Equal(inactive, Look.ShowsInactive);
            Assert.Equal(face, Face.Color);
            Assert.Equal(!inactive, Glow.ActiveSelf);
            Assert.Equal(!inactive, Pulse.Enabled);
        }
    }

    [Theory]
    [InlineData(false)] // greyed out while the screen was hidden
    [InlineData(true)] // back to interactable while the screen was hidden
    public void A_look_under_a_hidden_screen_shows_its_buttons_state_as_the_screen_shows(bool startsInactive)
    {
        var s = new LookScene();
        var bright = s.Face.Color;
        // The dim colour is the component-wise product of the face's own colour and DimColor, so
        // it is taken from the bright colour before anything changes it.
        var dim = bright * InactiveLook.DimColor;
        s.Button.Interactable = !startsInactive;
        s.Run(2);
        s.AssertShows(startsInactive, startsInactive ? dim : bright);

        s.Canvas.Enabled = false;
        // The flag is flipped while the canvas is off. Starting active, the button must come back
        // dimmed; starting inactive, it must come back bright.
        s.Button.Interactable = startsInactive;
        s.Run(3);
        s.Canvas.Enabled = true; // between frames, as a screen switch in a routine does it
        // No frame has run since the canvas came on, so the look must have caught up at that
        // moment. The check after two more frames shows that the state also holds.
        s.AssertShows(!startsInactive, startsInactive ? bright : dim);
        s.Run(2);
        s.AssertShows(!startsInactive, startsInactive ? bright : dim);
    }

    [Fact]
    public void A_screen_that_wakes_the_stopped_pulse_as_it_shows_does_not_keep_it_running()
    {
        var s = new LookScene();
        s.Button.Interactable = false;
        s.Run(2);
        s.Canvas.Enabled = false;
        s.Run(2);
        s.Canvas.Enabled = true;
        // The look already shows inactive and the flag does not change here, so acting only on
        // changes of the flag would leave the pulse running. One frame must stop it again and
        // leave its elapsed time at 0.
        s.Pulse.Enabled = true; // the screen switching its animators on as it opens
        s.Run(1);
        Assert.False(s.Pulse.Enabled);
        Assert.Equal(0f, s.Pulse.Elapsed);
        Assert.True(s.Look.ShowsInactive);
    }

    /// <summary>The look rests while its canvas is off; without a canvas at all it keeps up every frame.</summary>
    [Fact]
    public void A_look_whose_hidden_canvas_is_removed_keeps_up_every_frame_again()
    {
        var s = new LookScene();
        var bright = s.Face.Color;
        s.Canvas.Enabled = false;
        s.Run(2);
        // The canvas is still disabled when it is destroyed. A look that went on resting because
        // of it would miss the change of the flag below.
        s.Engine.Scene.Destroy(s.Canvas);
        s.Run(1);
        s.Button.Interactable = false;
        s.Run(1);
        s.AssertShows(true, bright * InactiveLook.DimColor);
    }
}
