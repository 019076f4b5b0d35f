/*
 * Builds one scene in code and then measures three loops over it: draw-list building alone, a
 * whole engine frame followed by a build, and a burst of short tweens. Setup creates the engine,
 * calls the four screen builders, adds the balls and runs warm-up frames; the benchmark methods
 * then share that engine and list, so state carries over from one invocation to the next. The
 * screen builders go through the small factory helpers at the bottom, which create an object, add
 * its components and place its rectangle. Tween comes last for an element, because it reads the
 * position that placement has set.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Tweening;
using Bellwisp.Engine.UI;

namespace Bellwisp.Benchmarks;

/// <summary>
/// A UI the size of the game's: a menu, a game overlay, a hidden result screen and a popup, with buttons,
/// labels (some rich), fills, animators and looping tweens. The goal: a steady UI allocates nothing per frame,
/// neither while building the draw list nor in the pointer pass, and pooled tweens allocate nothing to run.
/// Run: dotnet run -c Release --project bench/Bellwisp.Benchmarks -- --filter '*UiBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    /// <summary>
    /// Reused by each build, so that storage grown during the warm-up in Setup can serve the
    /// measured builds.
    /// </summary>
    private readonly UiDrawList _list = new();
    private GameEngine _engine = null!;
    private Transform[] _balls = [];

    /// <summary>
    /// BenchmarkDotNet runs this outside the measured time, before the benchmark's iterations. The
    /// order matters: the screens must exist before the play button is looked up, and the pointer
    /// must be down before the warm-up frames.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _engine.Screen.Width = 540;
        _engine.Screen.Height = 960;
        _engine.Tweens.SetCapacity(500, 50);
        BuildMenu();
        BuildGameOverlay();
        BuildResult();
        BuildPopup();
        _balls = new Transform[100];
        for (int i = 0; i < _balls.Length; i++)
        {
            _balls[i] = _engine.Scene.CreateObject($"Ball{i}").Transform;
        }
        // A finger held on the play button: every frame hit-tests it and keeps the press.
        _engine.Input.ReportDown(0, _engine.UI.ScreenCenterOf(_engine.Scene.Find("PlayButton")!.GetComponent<UiRect>()!));
        // 120 frames of 1/60 s cover 2 s, enough for the slowest looping tween (0.99 s each way,
        // 1.98 s in total) to go out and back once before measuring.
        for (int i = 0; i < 120; i++)
        {
            _engine.RunFrame(1.0 / 60.0);
            _engine.UI.BuildDrawList(_list);
        }
    }

    /// <summary>
    /// No frame runs between builds, so tweens and animators stand still and each invocation sees
    /// the same scene. Returning the count keeps the result observable to BenchmarkDotNet.
    /// </summary>
    [Benchmark(Description = "Build the draw list of a steady UI")]
    public int BuildDrawList()
    {
        _engine.UI.BuildDrawList(_list);
        return _list.Count;
    }

    [Benchmark(Description = "Engine frame (pointer pass, animators, 60 looping tweens) + draw list")]
    public int FrameAndDrawList()
    {
        _engine.RunFrame(1.0 / 60.0);
        _engine.UI.BuildDrawList(_list);
        return _list.Count;
    }

    [Benchmark(Description = "Start 100 pooled tweens and run them to completion (4 frames)")]
    public int TweenBurst()
    {
        for (int i = 0; i < _balls.Length; i++)
        {
            _engine.Tweens.MoveLocal(_balls[i], new Vector3(i, 1f, 0f), 0.05f).SetEase(Ease.OutBack);
        }
        // Three frames of 1/60 s add up to just 0.05 s, the tween's duration; the fourth takes the
        // total to about 0.067 s, so rounding can't leave a tween unfinished for the next
        // invocation.
        for (int f = 0; f < 4; f++)
        {
            _engine.RunFrame(1.0 / 60.0);
        }
        // The endless tweens started by the screen builders still run at this point, so the result
        // isn't expected to be zero.
        return _engine.Tweens.ActiveCount;
    }

    private void BuildMenu()
    {
        var canvas = Canvas("Menu", 0);
        Image(canvas, "Background", new Vector2(0.5f, 0.5f), new Vector2(1080f, 1920f), Vector2.Zero, Sprite.Rect);
        string[] buttons = ["PlayButton", "ShopButton", "SettingsButton", "CollectGemsButton"];
        for (int i = 0; i < buttons.Length; i++)
        {
            // Offsets rise from the bottom-centre anchor: 300, 520, 740 and 960.
            var button = ButtonWithLabel(canvas, buttons[i], new Vector2(0.5f, 0f), new Vector2(0f, 300f + 220f * i), buttons[i]);
            if (i == 0)
            {
                button.GameObject.AddComponent<UiPulse>();
            }
        }
        string[] counters = ["Money", "Gems", "Balls", "MachineGems"];
        for (int i = 0; i < counters.Length; i++)
        {
            var icon = Image(canvas, counters[i] + "Icon", new Vector2(0f, 1f), new Vector2(80f, 80f), new Vector2(80f, -80f - 100f * i), Sprite.Circle);
            var label = Label(icon.Transform, counters[i], "12345", 48f);
            // Replaces the centred rectangle that Label gives by default, anchoring the text to
            // the icon's right edge instead.
            label.GameObject.GetComponent<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(300f, 80f), new Vector2(170f, 0f));
            Tween(icon.GameObject.GetComponent<UiRect>()!, i);
        }
        Label(canvas, "Hint", "Tap <color=#FFD040>PLAY</color> to start <b>level 7</b>", 56f).RichText = true;
    }

    private void BuildGameOverlay()
    {
        var canvas = Canvas("Game", 1);
        var bar = Image(canvas, "ProgressBack", new Vector2(0.5f, 1f), new Vector2(800f, 60f), new Vector2(0f, -200f), Sprite.RoundedRect(30f));
        var fill = Image(bar.Transform, "Progress", new Vector2(0.5f, 0.5f), new Vector2(800f, 60f), Vector2.Zero, Sprite.RoundedRect(30f));
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.4f;
        Label(canvas, "Level", "7", 64f);
        Label(canvas, "NextLevel", "8", 64f);
        Label(canvas, "Score", "340", 96f);
        for (int i = 0; i < 5; i++)
        {
            var slot = Image(canvas, $"Key{i}", new Vector2(0.5f, 1f), new Vector2(70f, 70f), new Vector2(-200f + 100f * i, -320f), Sprite.Ring(10f));
            Tween(slot.GameObject.GetComponent<UiRect>()!, i);
        }
        var spinner = Image(canvas, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(120f, 120f), new Vector2(0f, -400f), Sprite.Ring(12f));
        spinner.GameObject.AddComponent<UiSpin>();
        var timer = Image(canvas, "Timer", new Vector2(0.5f, 0.5f), new Vector2(120f, 120f), new Vector2(200f, -400f), Sprite.Circle);
        timer.FillMethod = FillMethod.Radial360;
        timer.FillAmount = 0.3f;
        for (int i = 0; i < 50; i++)
        {
            // Anchors run from x = 0 to 0.98 in steps of 0.02, which spreads the dots across the
            // canvas with no offset.
            var dot = Image(canvas, $"Confetti{i}", new Vector2(i / 50f, 0.8f), new Vector2(12f, 12f), Vector2.Zero, Sprite.Circle);
            Tween(dot.GameObject.GetComponent<UiRect>()!, i);
        }
    }

    private void BuildResult()
    {
        var canvas = Canvas("Result", 2);
        for (int i = 0; i < 20; i++)
        {
            ButtonWithLabel(canvas, $"Prize{i}", new Vector2(0.5f, 0.5f), new Vector2(0f, 50f * i), "+100");
        }
        // Disabled only after its twenty buttons exist, so they stay in the scene under a hidden
        // canvas.
        canvas.GameObject.GetComponent<Canvas>()!.Enabled = false;
    }

    private void BuildPopup()
    {
        var canvas = Canvas("RateUs", 10);
        var panel = Image(canvas, "Panel", new Vector2(0.5f, 0.5f), new Vector2(900f, 600f), Vector2.Zero, Sprite.RoundedRect(40f));
        panel.Color = new Vector4(0.1f, 0.1f, 0.2f, 0.9f);
        var stars = Image(panel.Transform, "Stars", new Vector2(0.5f, 0.5f), new Vector2(600f, 100f), Vector2.Zero, Sprite.Rect);
        stars.FillMethod = FillMethod.Horizontal;
        stars.FillAmount = 0.6f;
        for (int i = 1; i <= 5; i++)
        {
            // Star centres fall at x = -240, -120, 0, 120 and 240, symmetric about the panel's
            // middle.
            ButtonWithLabel(panel.Transform, $"Star{i}", new Vector2(0.5f, 0.5f), new Vector2(-240f + 120f * (i - 1), 0f), "*");
        }
        ButtonWithLabel(panel.Transform, "Close", new Vector2(1f, 1f), new Vector2(-60f, -60f), "X");
    }

    /// <summary>
    /// Shares its name with the component type, as Image and Label do; inside the angle brackets of
    /// AddComponent the name still means the type.
    /// </summary>
    private Transform Canvas(string name, int sortOrder)
    {
        var go = _engine.Scene.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go.Transform;
    }

    private Image Image(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Sprite sprite)
    {
        var go = _engine.Scene.CreateObject(name, parent);
        go.AddComponent<UiRect>().Place(anchor, size, position);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// Takes no position: callers that need another layout call Place or Stretch on the returned
    /// label's UiRect.
    /// </summary>
    private Label Label(Transform parent, string name, string text, float fontSize)
    {
        var go = _engine.Scene.CreateObject(name, parent);
        go.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 100f));
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        return label;
    }

    private Button ButtonWithLabel(Transform parent, string name, Vector2 anchor, Vector2 position, string caption)
    {
        var image = Image(parent, name, anchor, new Vector2(400f, 160f), position, Sprite.RoundedRect(30f));
        var button = image.GameObject.AddComponent<Button>();
        // The static lambda captures nothing, so the buttons can share one cached delegate.
        button.OnClick.AddListener(static () => { });
        Label(image.Transform, name + "Label", caption, 56f).GameObject.GetComponent<UiRect>()!.Stretch();
        return button;
    }

    /// <summary>
    /// The target is relative to the position at the time of the call, so place the rectangle
    /// first. Distance and duration grow with i: 20 units in 0.5 s for i = 0, 69 units in 0.99 s
    /// for i = 49, so tweens with different i turn round at different times.
    /// </summary>
    private void Tween(UiRect rect, int i) =>
        _engine.Tweens.MoveAnchored(rect, rect.AnchoredPosition + new Vector2(0f, 20f + i), 0.5f + i * 0.01f)
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
}
