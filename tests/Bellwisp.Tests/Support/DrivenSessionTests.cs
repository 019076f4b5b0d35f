using System.Numerics;
using Bellwisp.Game.Core;
using Bellwisp.Headless;

namespace Bellwisp.Tests.Support;

/// <summary>
/// Tests that drive one headless game session in their own process, frame by frame, with a player's touches
/// and taps through the pointer.
/// </summary>
public abstract class DrivenSessionTests
{
    private const int Finger = 0;

    /// <summary>The session being driven; the test makes it and disposes of it.</summary>
    protected HostSession? Session { get; set; }

    /// <summary>Whether a tap also goes into the trace, as a script's click would.</summary>
    protected bool TapsTraced { get; set; }

    protected double Now => Session!.Engine.Time.UnscaledTime;

    protected static PrefSeed Seed(string text)
    {
        Assert.True(PrefSeed.TryParse(text, out var seed, out string error), error);
        return seed;
    }

    protected void Frame()
    {
        Session!.WaitForExternalWork();
        Session.Frame(HeadlessHost.FrameSeconds);
    }

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames (calling <paramref name="beforeEach"/> before each) until <paramref name="done"/>, at most
    /// <paramref name="seconds"/> of game time.</summary>
    protected void FramesUntil(Func<bool> done, double seconds, string what, Action? beforeEach = null)
    {
        double limit = Now + seconds;
        while (!done())
        {
            Assert.True(Now < limit, $"waited {seconds} s for {what}; the screen is {StartUp.GameState.Value}");
            beforeEach?.Invoke();
            Frame();
        }
    }

    protected void Press(Vector2 at) => Session!.Engine.Input.ReportDown(Finger, at);

    protected void Lift() => Session!.Engine.Input.ReportUp(Finger);

    /// <summary>A player's tap on the named button: down in one frame, up in the next, where the button shows.</summary>
    protected void Tap(string name)
    {
        var engine = Session!.Engine;
        var button = engine.UI.FindButton(name);
        Assert.True(button != null, $"no button {name}");
        Assert.True(engine.UI.IsClickable(button, out string reason), $"{name} cannot be tapped: {reason}");
        if (TapsTraced)
        {
            engine.Trace.Write("click", ("name", name), ("result", "clicked"));
        }
        Press(engine.UI.ScreenCenterOf(button.Rect!));
        Frame();
        Lift();
        Frame();
    }
}
