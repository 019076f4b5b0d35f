using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Diagnostics;
using Bellwisp.Engine.UI;

namespace Bellwisp.Scripting;

/// <summary>
/// Plays a script into the engine: before each frame it fires the events that fall due in that frame,
/// reporting touches to the engine's input as the pointer of a player would.
/// </summary>
public sealed class ScriptPlayer
{
    /// <summary>Frame times add up in floats; an event exactly on a frame's time must not slip a frame.</summary>
    private const double Tolerance = 1e-6;

    private const int FingerId = 0;

    private readonly Script _script;
    private readonly GameEngine _engine;
    private readonly ITraceSink _trace;
    private readonly ScriptedAdAnswers _ads;
    private int _next;
    private bool _scriptFingerDown;
    private bool _clickHeld;

    public ScriptPlayer(Script script, GameEngine engine, ITraceSink trace, ScriptedAdAnswers ads)
    {
        _script = script;
        _engine = engine;
        _trace = trace;
        _ads = ads;
    }

    public Script Script => _script;

    /// <summary>True once the frame at <paramref name="frameTime"/> reaches the script's end.</summary>
    public bool IsOverAt(double frameTime) => frameTime + Tolerance >= _script.Until;

    /// <summary>Fires every event due by <paramref name="frameTime"/>, the game time the coming frame will have.</summary>
    public void BeforeFrame(double frameTime)
    {
        if (_clickHeld)
        {
            // A click presses in one frame and lifts in the next, like a quick tap.
            _engine.Input.ReportUp(FingerId);
            _clickHeld = false;
        }
        var events = _script.Events;
        // Whatever follows a click in the same frame waits one frame for the click's lift, so two
        // quick clicks stay two taps.
        while (!_clickHeld && _next < events.Count && events[_next].At <= frameTime + Tolerance)
        {
            Fire(events[_next]);
            _next++;
        }
    }

    private void Fire(ScriptEvent e)
    {
        switch (e.Kind)
        {
            case ScriptEventKind.Touch:
                if (e.Touch == ScriptTouch.Up)
                {
                    _engine.Input.ReportUp(FingerId);
                    _scriptFingerDown = false;
                }
                else
                {
                    _engine.Input.ReportDown(FingerId, e.Position);
                    _scriptFingerDown = true;
                }
                break;
            case ScriptEventKind.Click:
                Click(e.ClickName);
                break;
            case ScriptEventKind.Ads:
                _ads.Rewarded = e.Rewarded ?? _ads.Rewarded;
                _ads.Interstitial = e.Interstitial ?? _ads.Interstitial;
                break;
            case ScriptEventKind.Clock:
                _engine.WallClock.Advance(TimeSpan.FromSeconds(e.ClockSeconds));
                _trace.Write("clock", ("advance", e.ClockSeconds), ("unix", _engine.WallClock.UnixSeconds));
                break;
            case ScriptEventKind.Key:
                _engine.Keys.Report(e.Key, e.Modifiers);
                break;
            case ScriptEventKind.Wheel:
                _engine.Mouse.ReportWheel(e.WheelSteps, e.Position);
                break;
            case ScriptEventKind.Text:
                _engine.Text.Report(e.Typed);
                break;
        }
    }

    private void Click(string name)
    {
        if (!CanPress(name, out Vector2 centre, out string reason))
        {
            _trace.Write("click", ("name", name), ("result", "ignored"), ("reason", reason));
            return;
        }
        _engine.Input.ReportDown(FingerId, centre);
        _clickHeld = true;
        _trace.Write("click", ("name", name), ("result", "clicked"), ("x", centre.X), ("y", centre.Y));
    }

    private bool CanPress(string name, out Vector2 centre, out string reason)
    {
        if (_scriptFingerDown)
        {
            centre = default;
            reason = "a scripted touch is down";
            return false;
        }
        return TryFindClickTarget(name, out centre, out reason);
    }

    /// <summary>The screen point a player would press to click the named button, if it can be clicked now.</summary>
    private bool TryFindClickTarget(string name, out Vector2 centre, out string reason)
    {
        centre = default;
        Button? button = _engine.UI.FindButton(name);
        // Scene objects compare equal to null once destroyed; 'is null' would miss that.
        if (button == null)
        {
            reason = "no such button";
            return false;
        }
        if (!_engine.UI.IsClickable(button, out reason))
        {
            return false;
        }
        UiRect? rect = button.Rect;
        if (rect == null)
        {
            reason = "the button has no rect on screen";
            return false;
        }
        centre = _engine.UI.ScreenCenterOf(rect);
        return true;
    }
}
