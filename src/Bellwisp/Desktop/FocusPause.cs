using Bellwisp.Engine.Core;

namespace Bellwisp.Desktop;

/// <summary>
/// Pauses the game while the window is not focused: time scale 0 and audio muted, both put back as they
/// were when focus returns. If the game itself changed the time scale meanwhile, its choice stands.
/// </summary>
internal sealed class FocusPause
{
    private readonly EngineTime _time;
    private readonly Action<bool> _setMuted;
    private float _savedTimeScale = 1f;

    public FocusPause(EngineTime time, Action<bool> setMuted)
    {
        _time = time;
        _setMuted = setMuted;
    }

    public bool IsPaused { get; private set; }

    public void Update(bool focused)
    {
        if (!focused && !IsPaused)
        {
            IsPaused = true;
            _savedTimeScale = _time.TimeScale;
            _time.TimeScale = 0f;
            _setMuted(true);
        }
        else if (focused && IsPaused)
        {
            IsPaused = false;
            if (_time.TimeScale == 0f)
            {
                _time.TimeScale = _savedTimeScale;
            }
            _setMuted(false);
        }
    }
}
