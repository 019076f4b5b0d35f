/*
 * Pushes three hand-built control snapshots through DesktopControls.Apply into one GameEngine,
 * runs a single frame after each, and checks what the engine then reports. The order matters: the
 * second and third snapshots are judged against what the frame before them left behind.
 */
using System.Numerics;
using Bellwisp.Desktop;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Input;

namespace Bellwisp.Tests.Editor;

/// <summary>What the editor reads besides touches, from the window's controls into the engine's frame: key presses
/// and typed characters for one frame, the wheel where the pointer is, the second button held.</summary>
public sealed class EditorInputTests
{
    /// <summary>
    /// Serves both Apply and the expected PointerInput.ToScreen result, so the two map the pointer
    /// through the same frame.
    /// </summary>
    private static readonly PortraitFrame Frame = PortraitFrame.Of(540, 960);

    [Fact]
    public void Keys_and_the_wheel_show_for_the_frame_after_they_happened_and_the_second_button_while_held()
    {
        var engine = new GameEngine();
        // Both callbacks discard what they are given, because the test reads its results from the
        // engine alone.
        var controls = new DesktopControls(engine, _ => { }, focusPauses: false, _ => { });
        var snapshot = new ControlsSnapshot { Pointer = new Vector2(100f, 200f), Wheel = -2f, MouseSecondary = true };
        snapshot.Keys.Add(new KeyPress(Key.Z, KeyModifiers.Ctrl));
        snapshot.Keys.Add(new KeyPress(Key.Delete, KeyModifiers.None));
        // A string is a sequence of chars, so this adds four entries: '-', '1', '.' and '5'.
        snapshot.Typed.AddRange("-1.5");

        controls.Apply(snapshot, Frame);
        engine.RunFrame(1.0 / 60.0);

        Assert.True(engine.Keys.WentDown(Key.Z, KeyModifiers.Ctrl));
        Assert.False(engine.Keys.WentDown(Key.Z)); // Ctrl+Z is not Z
        Assert.True(engine.Keys.WentDown(Key.Delete));
        Assert.Equal("-1.5", Typed(engine));
        Assert.Equal(-2f, engine.Mouse.WheelSteps);
        var screen = PointerInput.ToScreen(snapshot.Pointer, Frame);
        Assert.Equal(screen, engine.Mouse.WheelPosition);
        Assert.True(engine.Mouse.SecondaryHeld);
        Assert.Equal(screen, engine.Mouse.SecondaryPosition);

        // Carries no keys, text or wheel but still reports the button, which separates input that
        // lasts one frame from input that is held.
        var still = new ControlsSnapshot { Pointer = snapshot.Pointer, MouseSecondary = true };
        controls.Apply(still, Frame);
        engine.RunFrame(1.0 / 60.0);

        Assert.Equal(0, engine.Keys.PressCount);
        Assert.Equal("", Typed(engine));
        Assert.Equal(0f, engine.Mouse.WheelSteps);
        Assert.True(engine.Mouse.SecondaryHeld);

        // A pause lets go of the second button and passes no key on.
        var pause = new ControlsSnapshot { Pointer = snapshot.Pointer, MouseSecondary = true, PausePressed = true };
        // The key and the character travel in the same snapshot as the pause, so the zero counts
        // below show that they were dropped, not that they were missing.
        pause.Keys.Add(new KeyPress(Key.Delete, KeyModifiers.None));
        pause.Typed.Add('7');
        controls.Apply(pause, Frame);
        engine.RunFrame(1.0 / 60.0);

        Assert.False(engine.Mouse.SecondaryHeld);
        Assert.Equal(0, engine.Keys.PressCount);
        Assert.Equal("", Typed(engine));
    }

    /// <summary>
    /// Rebuilds the frame's characters by index into a string; a count of zero gives an empty one.
    /// </summary>
    private static string Typed(GameEngine engine)
    {
        var text = new char[engine.Text.Count];
        for (int i = 0; i < text.Length; i++)
        {
            text[i] = engine.Text[i];
        }
        return new string(text);
    }
}
