using Bellwisp.Engine.Core;

namespace Bellwisp.Desktop;

/// <summary>
/// The window's pause: P or losing focus stops the game (time scale 0, audio muted) and shows the paused
/// overlay; a click or a key goes on, once the window has focus, and puts back the time scale that was there,
/// unless the game changed it meanwhile. The click or key that goes on is not the game's: the finger stays up
/// until every source of it has been let go. A run that no one plays (a script drives it, or it takes a
/// screenshot) is not paused by focus at all: no one is at the keyboard, and it must come out the same whatever
/// other windows do; P still pauses it. A screen that takes no pause (<see cref="ControlsSnapshot.Pausable"/>) is
/// paused by neither.
/// </summary>
internal sealed class GamePause
{
    private readonly EngineTime _time;
    private readonly Action<bool> _setMuted;
    private readonly bool _focusPauses;
    private float _savedTimeScale = 1f;
    private bool _waitForRelease;

    /// <param name="focusPauses">False for a run no one plays: losing focus does not pause it.</param>
    public GamePause(EngineTime time, Action<bool> setMuted, bool focusPauses = true)
    {
        _time = time;
        _setMuted = setMuted;
        _focusPauses = focusPauses;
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
            if (controls.Focused && controls.GoOnPressed)
            {
                GoOn();
                _waitForRelease = controls.FingerHeld;
            }
            return false;
        }
        if (controls.Pausable && ((_focusPauses && !controls.Focused) || controls.PausePressed))
        {
            Pause();
            return false;
        }
        if (_waitForRelease && !controls.FingerHeld)
        {
            _waitForRelease = false;
        }
        return true;
    }

    private void Pause()
    {
        IsPaused = true;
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
