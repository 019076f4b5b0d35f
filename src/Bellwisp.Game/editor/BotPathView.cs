using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.UI;
using static Bellwisp.Game.Utils.Palette;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Editor;

/// <summary>
/// The answer of "Ask the bot" over the edited level: the ball's path as a line in the level plane, just in front
/// of the pieces, a disc where it started, one where it ended (gold when the bot finished, red when not) and a red
/// diamond where each earlier try died; and the bot's line in a label. Shown only in the Editor state. The line and
/// the marks keep their size on the screen as the editor's view zooms, so that a whole tall level shows its path as
/// well as a close look does.
/// </summary>
public sealed class BotPathView : GameStateFollower, IUpdatable
{
    /// <summary>The line's depth: in front of the level plane, nearer the camera than every piece's face.</summary>
    public const float Depth = -2.5f;

    /// <summary>The line's width, the marks' and the death marks' sizes, as shares of the screen's height.</summary>
    public const float LineShare = 0.004f;

    public const float MarkShare = 0.022f;

    public const float DeathShare = 0.016f;

    public const string CaptionName = "BotLine";

    public static readonly Vector4 PathColor = Rgb(0x3FD0FF);
    public static readonly Vector4 StartColor = Rgb(0x4CD964);
    public static readonly Vector4 FinishColor = Rgb(0xFFC93C);
    public static readonly Vector4 FailColor = Rgb(0xFF4D4D);

    private readonly List<MeshRenderer> _deathMarks = new();
    private GameObject? _marks;
    private Vector3[] _points = [];
    private EngineCamera? _camera;
    private float _screenUnits;

    public LineRenderer? Line { get; set; }

    public MeshRenderer? StartMark { get; set; }

    public MeshRenderer? EndMark { get; set; }

    /// <summary>The bot's line (or why it failed, or that it is still playing).</summary>
    public Label? Caption { get; set; }

    /// <summary>The result drawn, or null.</summary>
    public BotCheckResult? Shown { get; private set; }

    /// <summary>Where the death marks stand, in the order of the deaths.</summary>
    public IEnumerable<Vector3> DeathMarks =>
        _deathMarks.Where(mark => mark.Visible).Select(mark => mark.Transform.Position);

    /// <summary>
    /// Builds the view: the path's objects under <paramref name="worldParent"/> (the level's place in the scene; null:
    /// the scene's root) and the caption, a label across the bottom of <paramref name="captionParent"/>, a screen's
    /// UI object, named <see cref="CaptionName"/>. The screen may move the caption; the view only sets its text.
    /// </summary>
    public static BotPathView Build(Scene scene, Transform? worldParent, GameObject captionParent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(captionParent);
        BotPathView? view = null;
        var caption = DetachedUi.Label(captionParent, CaptionName, new Vector2(0f, 150f), new Vector2(1000f, 90f), "", 40f,
            Rgb(0xFFFFFF), new Vector2(0.5f, 0f));
        caption.Outline = true;
        caption.OutlineColor = Rgb(0x1B1B2F);
        caption.ShrinkToFit = true;
        scene.Instantiate(new Template(nameof(BotPathView), () =>
        {
            var root = new GameObject(nameof(BotPathView));
            var line = root.AddComponent<LineRenderer>();
            line.Color = PathColor;
            line.Visible = false;
            view = root.AddComponent<BotPathView>();
            view.Line = line;
            view.Caption = caption;
            view._marks = new GameObject("Marks");
            view._marks.Transform.SetParent(root.Transform, worldPositionStays: false);
            view.StartMark = Mark(view._marks, "Start", MeshKind.Cylinder, StartColor);
            view.EndMark = Mark(view._marks, "End", MeshKind.Cylinder, FinishColor);
            return root;
        }), worldParent);
        return view!;
    }

    /// <summary>The bot is playing: the old path goes and the caption says so.</summary>
    public void ShowRunning()
    {
        Hide();
        Need(Caption).Text = "The bot is playing the level…";
    }

    /// <summary>Draws <paramref name="result"/>: its path (if it has one), its marks and its caption.</summary>
    public void Show(BotCheckResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Hide();
        Shown = result;
        Need(Caption).Text = CaptionOf(result);
        var path = result.Path;
        if (path.Count > 0)
        {
            if (_points.Length != path.Count)
            {
                _points = new Vector3[path.Count];
            }
            for (int i = 0; i < path.Count; i++)
            {
                _points[i] = InPlane(path[i]);
            }
            var line = Need(Line);
            line.SetPositions(_points);
            line.Visible = path.Count > 1;
            Place(Need(StartMark), path[0], StartColor);
            Place(Need(EndMark), path[^1], result.Completed ? FinishColor : FailColor);
        }
        for (int i = 0; i < result.DeathPlaces.Count; i++)
        {
            if (i == _deathMarks.Count)
            {
                var mark = Mark(_marks!, "Death" + i.ToString(CultureInfo.InvariantCulture), MeshKind.Box, FailColor);
                mark.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
                Size(mark, DeathShare * _screenUnits);
                _deathMarks.Add(mark);
            }
            Place(_deathMarks[i], result.DeathPlaces[i], FailColor);
        }
    }

    /// <summary>Nothing drawn, no caption.</summary>
    public void Clear()
    {
        Hide();
        Need(Caption).Text = "";
    }

    /// <summary>
    /// The caption for <paramref name="result"/>: "The bot: completed in 19.9 s, 1 death, 3 of 5 crates broken,
    /// multiplier X2.1", "The bot: not completed (timed out after 120 s), 5 deaths", or why the bot could not say.
    /// </summary>
    public static string CaptionOf(BotCheckResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        string deaths = result.Deaths == 1 ? "1 death" : result.Deaths.ToString(CultureInfo.InvariantCulture) + " deaths";
        if (result.Completed)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"The bot: completed in {result.Seconds:F1} s, {deaths}, {result.CratesBroken} of {result.Crates} crates broken, multiplier X{result.Multiplier / 10}.{result.Multiplier % 10}");
        }
        // The bot's own line names its level ("level 1: not completed (…)"), which in the editor is the one open.
        int colon = result.Line.IndexOf(": ", StringComparison.Ordinal);
        if (result.Line.StartsWith("level ", StringComparison.Ordinal) && colon > 0)
        {
            return $"The bot: {result.Line[(colon + 2)..]}, {deaths}";
        }
        return "The bot: " + result.Line;
    }

    public override void OnChangeState(GameStateEnum state)
    {
        bool shown = state == GameStateEnum.Editor;
        GameObject.SetActive(shown);
        Need(Caption).GameObject.SetActive(shown);
    }

    /// <summary>Sizes the line and the marks for the main camera's distance from the level plane.</summary>
    void IUpdatable.Update()
    {
        _camera ??= Scene.FindWithTag(EngineCamera.MainCameraTag)?.GetComponent<EngineCamera>();
        if (_camera == null)
        {
            return;
        }
        float distance = MathF.Abs(_camera.Transform.Position.Z - Depth);
        // Level units from the bottom of the screen to its top, on the plane of the path.
        float units = 2f * distance * MathF.Tan(_camera.FieldOfView * MathF.PI / 360f);
        if (units == _screenUnits)
        {
            return;
        }
        _screenUnits = units;
        Need(Line).Width = LineShare * units;
        Size(Need(StartMark), MarkShare * units);
        Size(Need(EndMark), MarkShare * units);
        foreach (var mark in _deathMarks)
        {
            Size(mark, DeathShare * units);
        }
    }

    protected override void Start() => FollowGameState();

    /// <summary>A disc (a cylinder turned along z) as wide as <paramref name="size"/>, or a flat box.</summary>
    private static void Size(MeshRenderer mark, float size) =>
        mark.Transform.LocalScale = mark.Mesh == MeshKind.Cylinder
            ? new Vector3(size, 0.05f * size, size)
            : new Vector3(size, size, 0.1f * size);

    private static Vector3 InPlane(Vector2 point) => new(point.X, point.Y, Depth);

    private void Hide()
    {
        Shown = null;
        Need(Line).Visible = false;
        Need(StartMark).Visible = false;
        Need(EndMark).Visible = false;
        foreach (var mark in _deathMarks)
        {
            mark.Visible = false;
        }
    }

    private static void Place(MeshRenderer mark, Vector2 at, Vector4 color)
    {
        mark.Transform.Position = InPlane(at);
        mark.Material!.Color = color;
        mark.Visible = true;
    }

    /// <summary>A hidden mark facing the camera, sized by the first update.</summary>
    private static MeshRenderer Mark(GameObject parent, string name, MeshKind mesh, Vector4 color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        if (mesh == MeshKind.Cylinder)
        {
            go.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        }
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(color, name);
        renderer.Visible = false;
        return renderer;
    }

    private static T Need<T>(T? value) where T : class =>
        value ?? throw new InvalidOperationException($"The bot path view has no {typeof(T).Name}.");
}
