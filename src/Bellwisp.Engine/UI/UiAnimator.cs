using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.UI;

/// <summary>
/// A looping pose animation on its own object. The pose it had when it first started is kept:
/// <see cref="ResetToFirstPose"/> puts it back and restarts the loop from its beginning. Disabling an
/// animator leaves the pose where it is. Works on UI elements and on world objects.
/// The pose is a function of <see cref="Elapsed"/>: under a disabled canvas (a screen not shown) the time runs on
/// but the pose is not written, and the canvas writes it when it is enabled again, as it would stand by then.
/// </summary>
public abstract class UiAnimator : Component, IUpdatable
{
    private bool _captured;
    private Canvas? _canvas;
    private bool _canvasLooked;

    /// <summary>Runs on unscaled time, so it keeps moving while the game is paused (time scale 0).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Seconds of animation since it started or was last reset.</summary>
    public float Elapsed { get; private set; }

    public void ResetToFirstPose()
    {
        EnsureCaptured();
        Elapsed = 0f;
        RestorePose();
    }

    void IUpdatable.Update()
    {
        EnsureCaptured();
        Elapsed += UseUnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
        if (!_canvasLooked)
        {
            _canvasLooked = true;
            _canvas = GetComponentInParent<Canvas>();
        }
        if (_canvas != null && !_canvas.IsActiveAndEnabled)
        {
            return; // not drawn; Canvas.OnEnable calls ApplyShown
        }
        Apply(Elapsed);
    }

    /// <summary>Writes the pose for the time run so far, once its canvas shows again.</summary>
    internal void ApplyShown()
    {
        if (_captured)
        {
            Apply(Elapsed);
        }
    }

    protected internal override void Start() => EnsureCaptured();

    /// <summary>Remembers the current pose as the first pose.</summary>
    protected abstract void CapturePose();

    protected abstract void RestorePose();

    /// <summary>Sets the pose for <paramref name="elapsed"/> seconds into the animation, from the first pose.</summary>
    protected abstract void Apply(float elapsed);

    private void EnsureCaptured()
    {
        if (!_captured)
        {
            _captured = true;
            CapturePose();
        }
    }
}
