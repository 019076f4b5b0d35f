using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Tests.UI;

/// <summary>
/// The pointer pass keeps, per root canvas, a list of the objects that can be hit and their UI components. After
/// every kind of change to the UI it must answer, at every point of the screen, as a pass that lists everything
/// afresh would, and the change must have changed the answer somewhere (so the case shows something).
/// </summary>
public class KeptHitTargetsTests
{
    public enum Change
    {
        TargetDestroyed,
        FirstOfTwoImagesDestroyed,
        RectDestroyed,
        ButtonDestroyed,
        ObjectDestroyed,
        DisabledNestedCanvasDestroyed,
        CanvasNestedChangedAndRootAgain,
        ObjectDeactivated,
        ImageDisabled,
        ButtonDisabled,
        NestedCanvasDisabled,
        RaycastTargetOff,
        TargetAdded,
        ObjectReparented,
        RectMoved,
        PivotMoved,
        Scaled,
        Rotated,
        SortOrderChanged,
        ScalerChanged,
        ScreenResized,
    }

    public static TheoryData<Change> Changes()
    {
        var data = new TheoryData<Change>();
        foreach (var change in Enum.GetValues<Change>())
        {
            data.Add(change);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_each_change_the_pass_answers_as_a_fresh_one(Change change)
    {
        var ui = new Ui();
        ui.F.Down(new Vector2(540f, 960f)); // a finger held: the pass runs every frame and keeps its lists
        ui.F.Frame(2);
        var before = Answers(ui.F);

        ui.Apply(change);
        ui.F.Frame();
        var kept = Answers(ui.F);
        foreach (var canvas in ui.F.Engine.Scene.FindObjectsOfType<Canvas>())
        {
            canvas.HitTargets = null;
        }
        var fresh = Answers(ui.F);

        for (int i = 0; i < fresh.Length; i++)
        {
            Assert.True(fresh[i] == kept[i], $"{change} at {Grid(i)}: kept {kept[i]}, fresh {fresh[i]}");
        }
        Assert.True(!before.AsSpan().SequenceEqual(fresh), $"{change} changed nothing");
    }

    private const int Columns = 27;
    private const int Rows = 48;

    private static Vector2 Grid(int i) => new(20f + 40f * (i % Columns), 20f + 40f * (i / Columns));

    /// <summary>What the pass hits at each grid point, by object, component and button.</summary>
    private static string[] Answers(UiFixture f)
    {
        var answers = new string[Columns * Rows];
        for (int i = 0; i < answers.Length; i++)
        {
            var hit = f.UI.Raycast(Grid(i));
            answers[i] = hit.IsHit
                ? $"{hit.Graphic!.Name}#{hit.Graphic.GameObject.Components.IndexOf(hit.Graphic)} button {hit.Button?.Name ?? "-"} canvas {hit.Canvas!.Name}"
                : "-";
        }
        return answers;
    }

    /// <summary>Two root canvases: a panel with a button, a target inside with its own button, a nested canvas, a
    /// hidden nested canvas, a caption, an object whose first image is no target; and a corner on the front one.</summary>
    private sealed class Ui
    {
        public readonly UiFixture F = new();
        private readonly List<string> _clicks = new();
        private readonly Canvas _back;
        private readonly Canvas _front;
        private readonly Button _panel;
        private readonly Button _inner;
        private readonly Canvas _inset;
        private readonly Canvas _veil;
        private readonly Label _caption;
        private readonly Image _twinFirst;
        private readonly Image _corner;

        public Ui()
        {
            _back = F.AddCanvas("Back");
            F.AddImage(_back.Transform, "Floor", Vector2.Zero, new Vector2(150f, 150f), new Vector2(100f, 100f));
            _panel = F.AddButton(_back.Transform, "Panel", new Vector2(0.5f), new Vector2(800f, 800f), _clicks);
            _inner = F.AddButton(_panel.Transform, "Inner", new Vector2(0.5f), new Vector2(400f, 400f), _clicks);
            _inset = F.AddCanvas("Inset", parent: _panel.Transform);
            F.AddImage(_inset.Transform, "InsetImage", new Vector2(0.5f), new Vector2(150f, 150f), new Vector2(0f, 300f));
            _veil = F.AddCanvas("Veil", parent: _panel.Transform);
            F.AddImage(_veil.Transform, "Veiled", new Vector2(0.5f), new Vector2(150f, 150f), new Vector2(-300f, 0f));
            _veil.Enabled = false;
            var caption = F.AddRect(_panel.Transform, "Caption", new Vector2(0.5f), new Vector2(300f, 80f), new Vector2(0f, -300f));
            _caption = caption.GameObject.AddComponent<Label>();
            _caption.RaycastTarget = true;
            _twinFirst = F.AddImage(_panel.Transform, "Twin", new Vector2(0.5f), new Vector2(150f, 150f), new Vector2(300f, 300f));
            _twinFirst.RaycastTarget = false;
            _twinFirst.GameObject.AddComponent<Image>();
            _front = F.AddCanvas("Front", sortOrder: 1);
            _corner = F.AddImage(_front.Transform, "Corner", Vector2.Zero, new Vector2(150f, 150f), new Vector2(100f, 100f));
        }

        public void Apply(Change change)
        {
            var scene = F.Engine.Scene;
            var inner = _inner.GetComponent<UiRect>()!;
            switch (change)
            {
                case Change.TargetDestroyed:
                    scene.Destroy(_caption);
                    break;
                case Change.FirstOfTwoImagesDestroyed:
                    scene.Destroy(_twinFirst);
                    break;
                case Change.RectDestroyed:
                    scene.Destroy(inner);
                    break;
                case Change.ButtonDestroyed:
                    scene.Destroy(_inner);
                    break;
                case Change.ObjectDestroyed:
                    scene.Destroy(_inner.GameObject);
                    break;
                case Change.DisabledNestedCanvasDestroyed:
                    scene.Destroy(_veil);
                    break;
                case Change.CanvasNestedChangedAndRootAgain:
                    // Nested under the panel for a frame, given a target there, then a root canvas again.
                    _front.Transform.SetParent(_panel.Transform, worldPositionStays: false);
                    F.Frame();
                    F.AddImage(_front.Transform, "Late", Vector2.One, new Vector2(150f, 150f), new Vector2(-100f, -100f));
                    F.Frame();
                    _front.Transform.SetParent(null, worldPositionStays: false);
                    break;
                case Change.ObjectDeactivated:
                    _inner.GameObject.SetActive(false);
                    break;
                case Change.ImageDisabled:
                    _inner.GetComponent<Image>()!.Enabled = false;
                    break;
                case Change.ButtonDisabled:
                    _inner.Enabled = false;
                    break;
                case Change.NestedCanvasDisabled:
                    _inset.Enabled = false;
                    break;
                case Change.RaycastTargetOff:
                    _corner.RaycastTarget = false;
                    break;
                case Change.TargetAdded:
                    F.AddImage(_inset.Transform, "Added", Vector2.One, new Vector2(150f, 150f), new Vector2(-100f, -100f));
                    break;
                case Change.ObjectReparented:
                    _corner.Transform.SetParent(_inner.Transform, worldPositionStays: false);
                    break;
                case Change.RectMoved:
                    inner.AnchoredPosition = new Vector2(200f, 0f);
                    break;
                case Change.PivotMoved:
                    inner.Pivot = new Vector2(0f, 0.5f);
                    break;
                case Change.Scaled:
                    _inner.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
                    break;
                case Change.Rotated:
                    _panel.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
                    break;
                case Change.SortOrderChanged:
                    _back.SortOrder = 2;
                    break;
                case Change.ScalerChanged:
                    _back.Scaler = new CanvasScaler { ReferenceResolution = new Vector2(1620f, 2880f) };
                    break;
                default:
                    F.Engine.Screen.Width = 1920;
                    F.Engine.Screen.Height = 1080;
                    break;
            }
        }
    }
}
