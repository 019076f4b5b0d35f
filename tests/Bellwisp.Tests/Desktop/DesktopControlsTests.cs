using System.Numerics;
using Bellwisp.Desktop;
using Bellwisp.Engine.Scene;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Desktop;

/// <summary>
/// The window's controls drive the real game, headless, through the same path the window uses: a frame of
/// controls goes through <see cref="DesktopControls"/> into the engine's touches before each engine frame.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class DesktopControlsTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>A landscape window: the game is the portrait frame in its middle.</summary>
    private static readonly PortraitFrame Frame = PortraitFrame.Of(1280, 720);

    private readonly TempDir _dir = new();
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;
    private readonly List<string> _warnings = [];
    private readonly List<bool> _muted = [];
    private HostSession? _session;
    private DesktopControls? _controls;

    public DesktopControlsTests() => GameStatics.ResetForTests();

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_testContext);
        _session?.Dispose();
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    public enum Finger
    {
        Mouse,
        Space,
        PadA,
    }

    /// <summary>A level of the test's own: the ball on the floor and a peg straight above it, nothing else to hit.</summary>
    private const string PegLevel = """
        { "name": "Peg above", "pieces": [
          { "type": "wall", "position": [0, -11], "size": [32, 20] },
          { "type": "wall", "position": [-16, 150], "size": [1, 320] },
          { "type": "wall", "position": [16, 150], "size": [1, 320] },
          { "type": "peg", "position": [0, 14], "radius": 1 },
          { "type": "finish", "position": [0, 162] },
          { "type": "exit", "position": [0, 300], "size": [30, 200] } ] }
        """;

    /// <summary>A point straight above the ball, in window pixels (top-down), inside the frame: the rope goes to the peg.</summary>
    private Vector2 Aim
    {
        get
        {
            var camera = _session!.Engine.Scene.FindWithTag(Bellwisp.Engine.Camera.Camera.MainCameraTag)!.GetComponent<Bellwisp.Engine.Camera.Camera>()!;
            var ball = camera.WorldToScreenPoint(Ball().Transform.Position, new Vector2(Frame.Width, Frame.Height));
            return new Vector2(Frame.Left + ball.X, Frame.Height - (ball.Y + Frame.Height * 0.2f));
        }
    }

    [Fact]
    public void Space_and_the_pad_s_a_play_a_level_exactly_as_the_mouse_does()
    {
        var mouse = PlayOneSwing(Finger.Mouse);
        Assert.True(mouse.Started, "the mouse's first touch did not start the level");
        Assert.NotEqual(RopeState.Disconnected, mouse.HeldRope);
        Assert.Equal(RopeState.Disconnected, mouse.LetGoRope);

        Assert.Equal(mouse, PlayOneSwing(Finger.Space));
        Assert.Equal(mouse, PlayOneSwing(Finger.PadA));
    }

    [Fact]
    public void A_pad_that_goes_away_mid_swing_lets_go_once_warns_once_and_the_mouse_plays_on()
    {
        Open();
        var controls = new ControlsSnapshot { PadConnected = true };
        Frames(controls, 10);
        controls.Pointer = Aim;
        // The first touch starts the level.
        Press(controls, Finger.Mouse, 5);
        Release(controls, 5);
        Press(controls, Finger.PadA, 40);
        Assert.NotEqual(RopeState.Disconnected, Rope().State);

        controls.PadConnected = false;
        Frames(controls, 5);
        Assert.Equal(RopeState.Disconnected, Rope().State);
        Frames(controls, 5);
        Assert.Equal([DesktopControls.PadGone], _warnings);

        Press(controls, Finger.Mouse, 40);
        Assert.NotEqual(RopeState.Disconnected, Rope().State);
    }

    [Fact]
    public void A_paused_game_stands_still_and_the_key_that_ends_the_pause_does_not_reach_it()
    {
        Open();
        var controls = new ControlsSnapshot();
        Frames(controls, 10);
        controls.Pointer = Aim;
        // The first touch starts the level; the second swings the ball on the rope into the pause.
        Press(controls, Finger.Mouse, 5);
        Release(controls, 5);
        Press(controls, Finger.Mouse, 20);
        Assert.NotEqual(RopeState.Disconnected, Rope().State);

        controls.PausePressed = controls.GoOnPressed = true;
        Frames(controls, 1);
        var ball = Ball().Transform.Position;
        controls.PausePressed = controls.GoOnPressed = false;
        Frames(controls, 30);
        Assert.True(_controls!.Pause.IsPaused);
        Assert.Equal(0f, _session!.Engine.Time.TimeScale);
        Assert.Equal(ball, Ball().Transform.Position);
        Assert.Equal([true], _muted);
        // A finger held into the pause was let go for the game, and the player lets go of the mouse too.
        Assert.Equal(RopeState.Disconnected, Rope().State);
        controls.MouseLeft = false;

        // Space ends the pause and is held on: the rope must not fire until it is let go and pressed again.
        controls.Space = controls.GoOnPressed = true;
        Frames(controls, 1);
        controls.GoOnPressed = false;
        Frames(controls, 20);
        Assert.False(_controls.Pause.IsPaused);
        Assert.Equal([true, false], _muted);
        Assert.Equal(RopeState.Disconnected, Rope().State);
        Assert.NotEqual(ball, Ball().Transform.Position);

        controls.Space = false;
        Frames(controls, 1);
        Press(controls, Finger.Space, 20);
        Assert.NotEqual(RopeState.Disconnected, Rope().State);
    }

    [Fact]
    public void Esc_and_the_pad_s_b_are_the_back_button_and_not_while_paused()
    {
        Open();
        int backs = 0;
        _session!.Engine.Back.Register(() => backs++);
        var controls = new ControlsSnapshot();
        controls.BackPressed = true;
        Frames(controls, 1);
        Assert.Equal(1, backs);

        controls.BackPressed = false;
        controls.PausePressed = controls.GoOnPressed = true;
        Frames(controls, 1);
        // Esc on the overlay goes on, and does not go back as well.
        controls.PausePressed = false;
        controls.BackPressed = true;
        Frames(controls, 1);
        Assert.False(_controls!.Pause.IsPaused);
        Assert.Equal(1, backs);
    }

    private readonly record struct Swing(bool Started, RopeState HeldRope, RopeState LetGoRope, Vector3 Ball);

    /// <summary>Waits for the level, holds the finger for a second at <see cref="Aim"/>, lets go, and reads the result.</summary>
    private Swing PlayOneSwing(Finger finger)
    {
        Open();
        var controls = new ControlsSnapshot { PadConnected = finger == Finger.PadA };
        Frames(controls, 10);
        controls.Pointer = Aim;
        // The first touch starts the level; the second shoots the rope.
        Press(controls, finger, 5);
        Release(controls, 5);
        bool started = GlobalSettings.GameMode;
        Press(controls, finger, 60);
        var held = Rope().State;
        Release(controls, 30);
        var swing = new Swing(started, held, Rope().State, Ball().Transform.Position);
        SynchronizationContext.SetSynchronizationContext(_testContext);
        _session!.Dispose();
        _session = null;
        GameStatics.ResetForTests();
        return swing;
    }

    private void Open()
    {
        _session?.Dispose();
        GameStatics.ResetForTests();
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.Combine($"data-{Guid.NewGuid():N}"),
            Prefs = [Seed("LEVEL=1"), Seed("RATE_US=1")],
            LevelsDir = Levels(),
            ScriptPath = _dir.Write("script.json", """{ "until": 600 }"""),
            Seed = 7,
        };
        _session = new HostSession(options, HeadlessHost.CreateEngine(options, Start));
        _session.Engine.ThrowOnCallbackException = true;
        _session.Engine.Screen.Width = Frame.Width;
        _session.Engine.Screen.Height = Frame.Height;
        SynchronizationContext.SetSynchronizationContext(_session.Engine.MainThread);
        _warnings.Clear();
        _muted.Clear();
        _controls = new DesktopControls(_session.Engine, _muted.Add, focusPauses: true, _warnings.Add);
    }

    private string Levels()
    {
        string dir = _dir.Combine("levels");
        if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "Level1.json"), PegLevel);
        }
        return dir;
    }

    private static PrefSeed Seed(string text)
    {
        Assert.True(PrefSeed.TryParse(text, out var seed, out string error), error);
        return seed;
    }

    private void Press(ControlsSnapshot controls, Finger finger, int frames)
    {
        switch (finger)
        {
            case Finger.Mouse:
                controls.MouseLeft = true;
                break;
            case Finger.Space:
                controls.Space = true;
                break;
            case Finger.PadA:
                controls.PadA = true;
                break;
        }
        Frames(controls, frames);
    }

    private void Release(ControlsSnapshot controls, int frames)
    {
        controls.MouseLeft = controls.Space = controls.PadA = false;
        Frames(controls, frames);
    }

    private void Frames(ControlsSnapshot controls, int count)
    {
        for (int i = 0; i < count; i++)
        {
            _controls!.Apply(controls, Frame);
            _session!.Frame(HeadlessHost.FrameSeconds);
        }
    }

    private GameObject Ball() => _session!.Engine.Scene.FindWithTag("Player") ?? throw new InvalidOperationException("no ball in the scene");

    private RopeController Rope() =>
        _session!.Engine.Scene.FindObjectOfType<RopeController>() ?? throw new InvalidOperationException("no rope in the scene");
}
