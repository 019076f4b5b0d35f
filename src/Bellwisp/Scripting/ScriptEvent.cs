using System.Numerics;
using Bellwisp.Engine.Input;

namespace Bellwisp.Scripting;

/// <summary>One event of a script; which fields mean something depends on <see cref="Kind"/>.</summary>
public sealed record ScriptEvent(double At, ScriptEventKind Kind)
{
    /// <summary>Where the event sits in the file, e.g. <c>events[3]</c>, for messages.</summary>
    public string Place { get; init; } = "";

    public ScriptTouch Touch { get; init; }

    /// <summary>Screen pixels, origin bottom-left (touch down and move).</summary>
    public Vector2 Position { get; init; }

    /// <summary>The object name a click presses.</summary>
    public string ClickName { get; init; } = "";

    /// <summary>The new rewarded answer, if the ads event sets one.</summary>
    public RewardedAdAnswer? Rewarded { get; init; }

    /// <summary>The new interstitial answer, if the ads event sets one.</summary>
    public InterstitialAdAnswer? Interstitial { get; init; }

    /// <summary>The key a key event presses, with <see cref="Modifiers"/> held.</summary>
    public Key Key { get; init; }

    public KeyModifiers Modifiers { get; init; }

    /// <summary>Wheel steps a wheel event turns (positive away from the user) at <see cref="Position"/>.</summary>
    public float WheelSteps { get; init; }

    /// <summary>The characters a text event types.</summary>
    public string Typed { get; init; } = "";

    /// <summary>How far a clock event moves the wall clock, in seconds.</summary>
    public double ClockSeconds { get; init; }
}
