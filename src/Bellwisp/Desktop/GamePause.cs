using Bellwisp.Engine.Core;

namespace Bellwisp.Desktop;

/// <summary>
/// The window's pause: P or losing focus stops the game (time scale 0, audio muted) and shows the paused
/// overlay; a click or a key goes on, once the window has focus, and puts back the time scale that was there,
/// unless the game changed it meanwhile. The click or key that goes on is not the game's: the finger stays up
/// until every source of it has been let go. A run that a script drives goes on by itself when focus
/// returns, since no one is there to click.
/// </summary>
internal sealed class GamePause
{
    private readonly EngineTime _time;
    private readonly Action<bool> _setMuted;
    private readonly bool _goOnWithFocus;
    private float _savedTimeScale = 1f;
    private bool _byFocus;
    private bool _waitForRelease;

    public GamePause(EngineTime time, Action<bool> setMuted, bool goOnWithFocus = false)
    {
        _time = time;
        _setMuted = setMuted;
        _goOnWithFocus = goOnWithFocus;
    }

    public bool IsPaused { get; private set; }

    /// <summary>False while paused and until the input that went on has been let go: the finger must stay up.</summary>
    public bool FingerAllowed => !IsPaused && !_waitForRelease;

    /// <summary>Takes the frame's controls; true when the rest of them (back, the finger) are the game's this frame.</summary>
    public bool Update(ControlsSnapshot controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        if (IsPaused)
        {
            if (controls.Focused && (controls.GoOnPressed || (_byFocus && _goOnWithFocus)))
            {
                GoOn();
                _waitForRelease = controls.FingerHeld;
            }
            return false;
        }
        if (!controls.Focused || controls.PausePressed)
        {
            Pause(byFocus: !controls.Focused);
            return false;
        }
        if (_waitForRelease && !controls.FingerHeld)
        {
            _waitForRelease = false;
        }
        return true;
    }

    private void Pause(bool byFocus)
    {
        IsPaused = true;
        _byFocus = byFocus;
        _savedTimeScale = _time.TimeScale;
        _time.TimeScale = 0f;
        _setMuted(true);
    }

    private void GoOn()
    {
        IsPaused = false;
        if (_time.TimeScale == 0f)
        {
            _time.TimeScale = _savedTimeScale;
        }
        _setMuted(false);
    }
}
