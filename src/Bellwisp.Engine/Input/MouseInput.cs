using System.Numerics;

namespace Bellwisp.Engine.Input;

/// <summary>
/// What a mouse has beyond the finger: the wheel, and a second button (the right or the middle one) held to
/// drag. Positions are screen pixels, origin bottom-left, like touches. The host reports; the frame loop folds
/// the reports into this frame's values at the start of the frame.
/// </summary>
public sealed class MouseInput
{
    private readonly object _gate = new();
    // Set with a report, under the gate: a frame with nothing reported takes no lock.
    private volatile bool _pending;
    private float _reportedWheel;
    private Vector2 _reportedWheelAt;
    private bool _reportedHeld;
    private Vector2 _reportedHeldAt;

    /// <summary>Wheel steps turned since the last frame; positive away from the user.</summary>
    public float WheelSteps { get; private set; }

    /// <summary>Where the pointer was when the wheel last turned.</summary>
    public Vector2 WheelPosition { get; private set; }

    /// <summary>True while the second button is held.</summary>
    public bool SecondaryHeld { get; private set; }

    /// <summary>Where the pointer is while the second button is held.</summary>
    public Vector2 SecondaryPosition { get; private set; }

    /// <summary>Host side: the wheel turned by <paramref name="steps"/> with the pointer at <paramref name="position"/>.</summary>
    public void ReportWheel(float steps, Vector2 position)
    {
        lock (_gate)
        {
            _reportedWheel += steps;
            _reportedWheelAt = position;
            _pending = true;
        }
    }

    /// <summary>Host side: the second button's state and the pointer's place, every frame.</summary>
    public void ReportSecondary(bool held, Vector2 position)
    {
        lock (_gate)
        {
            _reportedHeld = held;
            _reportedHeldAt = position;
            _pending = true;
        }
    }

    internal void BeginFrame()
    {
        if (!_pending)
        {
            // Nothing reported since the last frame: the wheel turned by nothing, the rest stands.
            WheelSteps = 0f;
            return;
        }
        lock (_gate)
        {
            WheelSteps = _reportedWheel;
            WheelPosition = _reportedWheelAt;
            _reportedWheel = 0f;
            SecondaryHeld = _reportedHeld;
            SecondaryPosition = _reportedHeldAt;
            _pending = false;
        }
    }
}
