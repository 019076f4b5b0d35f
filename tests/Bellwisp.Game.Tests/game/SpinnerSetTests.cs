using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Gameplay;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Tests.Gameplay;

/// <summary>
/// Spinning decorations in a level with a main camera join its set, rest out of the update pass and are turned by
/// the set only while they may be seen. Whatever happens to one while it is off screen, it must come into view where
/// a decoration that turns itself every frame (in an engine without a camera) stands: to the bit.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SpinnerSetTests : IDisposable
{
    private static readonly Vector2 OnScreen = Vector2.Zero;
    private static readonly Vector2 OffScreen = new(0f, 5000f);

    private readonly PieceScene _scene = new();
    private readonly GameEngine _reference = new() { ThrowOnCallbackException = true };

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Three decorations, "first", "subject" and "last", placed in that order with a component between the first and
    /// the subject whose call comes between theirs in the update pass. Steps, done before the frames that follow:
    /// <c>off</c>/<c>on</c> move the subject off and on screen, <c>turn</c> turns it by hand, <c>rate</c> gives it a
    /// new rate, <c>disable</c>/<c>enable</c> switch it off and on; <c>drop-</c>/<c>back-first</c> and <c>-last</c>
    /// switch the others off and on between frames (one of the three runs the set), <c>cut-first</c> and
    /// <c>cut-last</c> switch them off from inside the pass, <c>cut-subject-running</c> the subject while it runs the
    /// set; <c>hide</c> takes the camera's tag away between frames and <c>reveal</c> gives it back from inside the
    /// pass. A number runs that many frames. Every decoration on screen is checked against its reference after every
    /// frame, and the subject once more on screen at the end.
    /// </summary>
    [Theory]
    [InlineData("off 45 on 5")]
    [InlineData("off 20 turn 20 on 5")]
    [InlineData("off 20 rate 20 on 5")]
    [InlineData("off 10 turn turn 10 rate 10 on 3 off 10 rate turn 10 on 3")]
    [InlineData("turn 5 off 10 rate rate 10 turn 1 on 1")]
    [InlineData("off 10 disable 10 enable 10 on 5")]
    [InlineData("off 5 disable turn 5 rate 5 enable 10 on 5")]
    [InlineData("off 10 drop-first 10 on 5 off 10 back-first 10 drop-last 10 on 5")]
    [InlineData("off 10 cut-first 10 on 5 off 3 back-first 10 cut-last 10 on 3")]
    [InlineData("drop-first 3 back-first 3 off 3 cut-last 10 cut-first 10 on 3 back-last 3 back-first 3 off 3 cut-first 5 cut-last 5 on 3")]
    [InlineData("off 3 drop-first drop-last 10 back-last 3 on 3 off 3 disable 3 enable 3 cut-last 3 on 3")]
    [InlineData("off 3 drop-first 3 back-first 3 cut-last 3 back-last 3 drop-first 3 cut-last 5 on 3")]
    [InlineData("hide 3 reveal 5 off 5 turn 5 on 3")]
    [InlineData("hide 3 drop-first 3 back-first 3 reveal 5 off 5 cut-first 5 on 3")]
    [InlineData("hide 3 reveal 3 drop-last 3 off 3 cut-subject-running 5 enable 5 on 3")]
    public void A_decoration_off_screen_comes_into_view_where_one_turned_every_frame_stands(string steps)
    {
        var first = new Pair(this, "first") { BeforeCutter = true };
        var cutter = _scene.Engine.Scene.CreateObject("Cutter", _scene.Level.Transform).AddComponent<Cutter>();
        var subject = new Pair(this, "subject");
        var last = new Pair(this, "last");
        var pairs = new[] { first, subject, last };
        var camera = _scene.Engine.Scene.FindWithTag(EngineCamera.MainCameraTag)!;
        Pair? cutAfterFrame = null;
        bool skipCheck = false;
        int frame = 0;
        foreach (string step in steps.Split(' '))
        {
            if (int.TryParse(step, out int frames))
            {
                for (int i = 0; i < frames; i++, frame++)
                {
                    _scene.Frames(1);
                    _reference.RunFrame(PieceScene.Frame);
                    Assert.Equal(_reference.Time.FrameDeltaTime, _scene.Engine.Time.FrameDeltaTime);
                    // Switched off after its call in that frame: its reference is switched off after its frame too.
                    cutAfterFrame?.Reference.GameObject.SetActive(false);
                    cutAfterFrame = null;
                    foreach (var pair in pairs)
                    {
                        if (!skipCheck)
                        {
                            pair.Check($"frame {frame}");
                        }
                    }
                    skipCheck = false;
                }
                continue;
            }
            switch (step)
            {
                case "off" or "on":
                    subject.Move(step == "on");
                    break;
                case "turn":
                    var turn = new Vector3(10f + frame, 200f - frame, frame * 7f % 360f);
                    subject.Decoration.Transform.LocalEulerAngles = subject.Reference.Transform.LocalEulerAngles = turn;
                    break;
                case "rate":
                    subject.Decoration.Rotation = subject.Reference.Rotation = new Vector3(-30f + frame, 60f, 90f + frame * 3f);
                    break;
                case "disable" or "enable":
                    subject.SetActive(step == "enable");
                    break;
                case "drop-first" or "back-first":
                    first.SetActive(step == "back-first");
                    break;
                case "drop-last" or "back-last":
                    last.SetActive(step == "back-last");
                    break;
                case "cut-first" or "cut-last":
                    var cut = step == "cut-first" ? first : last;
                    cutter.Cut = cut.Decoration.GameObject;
                    if (cut.BeforeCutter)
                    {
                        cutAfterFrame = cut;
                    }
                    else
                    {
                        cut.Reference.GameObject.SetActive(false);
                    }
                    break;
                case "cut-subject-running":
                    // The subject runs the set and its call comes after the cutter's, and the one woken in its place
                    // comes before: the set runs in none of that frame's calls, so what it shows is the frame before;
                    // the frame's time is made up for at the next run.
                    cutter.Cut = subject.Decoration.GameObject;
                    subject.Reference.GameObject.SetActive(false);
                    skipCheck = true;
                    break;
                case "hide":
                    camera.Tag = "Untagged";
                    break;
                case "reveal":
                    cutter.Reveal = camera;
                    break;
                default:
                    throw new ArgumentException(step);
            }
        }
        subject.Move(onScreen: true);
        _scene.Frames(1);
        _reference.RunFrame(PieceScene.Frame);
        subject.Check("at the end");
    }

    /// <summary>A decoration of the level and its reference, which turns itself every frame in an engine without a camera.</summary>
    private sealed class Pair
    {
        private bool _seen = true;

        private readonly string _name;

        public Pair(SpinnerSetTests test, string name)
        {
            _name = name;
            Decoration = test._scene.Place(test._scene.Pieces.SpinningCube, OnScreen).GetComponentInChildren<Rotator3D>()!;
            Reference = test._reference.Scene.CreateObject("Reference").AddComponent<Rotator3D>();
            Reference.Rotation = Decoration.Rotation;
        }

        public Rotator3D Decoration { get; }

        public Rotator3D Reference { get; }

        public void Move(bool onScreen)
        {
            _seen = onScreen;
            Decoration.Transform.Parent!.Position = new Vector3(onScreen ? OnScreen : OffScreen, 0f);
        }

        /// <summary>Whether its call comes before the cutter's in the update pass: switched on again, it comes after.</summary>
        public bool BeforeCutter { get; set; }

        public void SetActive(bool active)
        {
            BeforeCutter &= !active;
            Decoration.GameObject.SetActive(active);
            Reference.GameObject.SetActive(active);
        }

        public void Check(string when)
        {
            if (_seen && Decoration.GameObject.ActiveInHierarchy)
            {
                Assert.True(Reference.Transform.LocalRotation == Decoration.Transform.LocalRotation,
                    $"{_name}, {when}: {Decoration.Transform.LocalEulerAngles} against {Reference.Transform.LocalEulerAngles}");
            }
        }
    }

    /// <summary>Switches an object off, or gives the camera its tag back, from inside the update pass, once.</summary>
    private sealed class Cutter : Component, IUpdatable
    {
        public GameObject? Cut { get; set; }

        public GameObject? Reveal { get; set; }

        public void Update()
        {
            Cut?.SetActive(false);
            Cut = null;
            if (Reveal is not null)
            {
                Reveal.Tag = EngineCamera.MainCameraTag;
                Reveal = null;
            }
        }
    }
}
