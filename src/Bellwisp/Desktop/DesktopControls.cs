using Bellwisp.Engine.Core;

namespace Bellwisp.Desktop;

/// <summary>
/// Turns each frame's <see cref="ControlsSnapshot"/> into what the game sees: the pause first (P, focus, the
/// click or key that goes on), then back (Esc, the pad's B) and the finger. A gamepad that goes away costs one
/// warning and nothing else: the mouse and the keyboard were the finger all along.
/// </summary>
internal sealed class DesktopControls
{
    public const string PadGone = "The gamepad was disconnected; play goes on with the mouse and the keyboard.";

    private readonly GameEngine _engine;
    private readonly Action<string> _warn;
    private bool _padWasConnected;

    /// <param name="focusPauses">False for a run no one plays (scripted, or taking a screenshot).</param>
    public DesktopControls(GameEngine engine, Action<bool> setMuted, bool focusPauses, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        _warn = warn;
        Pause = new GamePause(engine.Time, setMuted, focusPauses);
    }

    public GamePause Pause { get; }

    public PointerInput Pointer { get; } = new();

    /// <summary>Applies one frame of controls before the engine's frame; true when F11 asks to switch full screen.</summary>
    public bool Apply(ControlsSnapshot controls, PortraitFrame frame)
    {
        ArgumentNullException.ThrowIfNull(controls);
        if (_padWasConnected && !controls.PadConnected)
        {
            _warn(PadGone);
        }
        _padWasConnected = controls.PadConnected;

        if (!Pause.Update(controls))
        {
            // A finger held into the pause is let go, as when a touch screen loses the window.
            Pointer.ReleaseAll(_engine.Input);
            _engine.Mouse.ReportSecondary(false, default);
            return controls.FullScreenPressed;
        }
        if (controls.BackPressed)
        {
            _engine.Back.TryInvoke();
        }
        Pointer.Poll(_engine.Input, controls, frame, Pause.FingerAllowed);
        var pointer = PointerInput.ToScreen(controls.Pointer, frame);
        if (controls.Wheel != 0f)
        {
            _engine.Mouse.ReportWheel(controls.Wheel, pointer);
        }
        _engine.Mouse.ReportSecondary(controls.MouseSecondary, pointer);
        foreach (var press in controls.Keys)
        {
            _engine.Keys.Report(press.Key, press.Modifiers);
        }
        foreach (char typed in controls.Typed)
        {
            _engine.Text.Report(typed);
        }
        return controls.FullScreenPressed;
    }
}
