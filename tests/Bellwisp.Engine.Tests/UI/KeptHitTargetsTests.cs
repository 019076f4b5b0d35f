/*
 * Builds one fixed UI scene, changes it in one way per theory case, and compares what Raycast
 * answers before and after DropKept, which makes the pass start afresh. Changes feeds the enum
 * members to the test; the nested Ui class builds the scene, Apply makes the change and Describe
 * turns a hit into a string that can be compared. The test first sweeps a grid and notes the
 * points whose answer moved, then replays the change on new scenes with a finger held at some of
 * those points. The kept answer has to be read before DropKept, since afterwards no old state is
 * left to compare.
 */
using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Tests.UI;

/// <summary>
/// The pointer pass keeps, per root canvas, a list of the objects that can be hit and their UI components, and
/// keeps its last answer while nothing it reads changes. After every kind of change to the UI it must answer as a
/// pass that works everything out afresh: at every point of a grid over the screen, and with a finger held where
/// the change changes the answer (a change that changes nothing would show nothing, and fails the case).
/// </summary>
public class KeptHitTargetsTests
{
    /// <summary>
    /// Each member becomes a test case of its own through Changes, so a new one also needs a branch
    /// in Apply; without it, the default branch there would resize the screen under the new name.
    /// </summary>
    public enum Change
    {
        TargetDestroyed,
        DisabledFirstOfTwoImagesDestroyed,
        RectDestroyed,
        DisabledRectDestroyed,
        ButtonDestroyed,
        DisabledFirstOfTwoButtonsDestroyed,
        ObjectDestroyed,
        DisabledNestedCanvasDestroyed,
        CanvasNestedChangedAndRootAgain,
        ObjectDeactivated,
        ObjectActivated,
        ImageDisabled,
        ImageEnabled,
        ButtonDisabled,
        ButtonEnabled,
        NestedCanvasDisabled,
        NestedCanvasEnabled,
        RaycastTargetOff,
        TargetAdded,
        ObjectReparented,
        RectMoved,
        PivotMoved,
        AnchorMinMoved,
        AnchorMaxMoved,
        Resized,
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
        var grid = new Ui();
        // This sweep also lets the pass fill its lists for the unchanged scene. Without it nothing
        // would have been kept, and nothing could go stale when the change comes.
        var before = Answers(grid);
        grid.Apply(change);
        grid.F.Frame();
        var kept = Answers(grid);
        // The same scene is swept again with nothing kept, so any difference from the previous
        // sweep comes from stale state and not from the scene.
        grid.F.UI.DropKept();
        var fresh = Answers(grid);
        var changed = new List<int>();
        for (int i = 0; i < fresh.Length; i++)
        {
            Assert.True(fresh[i] == kept[i], $"{change} at {Grid(i)}: kept {kept[i]}, fresh {fresh[i]}");
            if (before[i] != fresh[i])
            {
                changed.Add(i);
            }
        }
        // Guards against an empty case: if the change left the whole grid as it was, a pass that
        // never noticed it would still agree with the fresh one. It also ensures that the indexing
        // below has an element to pick.
        Assert.True(changed.Count > 0, $"{change} changed nothing");

        // A finger held where the answer changes: the pass has kept its answer there frame after frame.
        for (int k = 0; k < 4; k++)
        {
            // Spreads four picks from the first changed point to the last: with 10 changed points
            // the indexes are 0, 3, 6 and 9. With a single one, all four picks are index 0.
            var point = Grid(changed[k * (changed.Count - 1) / 3]);
            // The grid's scene has already been changed, so each pick starts from a new one. It is
            // built the same way, which is why a point found on the grid holds here too.
            var held = new Ui();
            held.F.Down(point);
            held.F.Frame(2);
            held.Apply(change);
            held.F.Frame();
            var keptHere = held.Describe(held.F.UI.Raycast(point));
            // Read before DropKept, like the raycast above, so that it too comes from the pass as
            // it stood after the change. It must agree with the fresh hit: over the UI exactly
            // when Describe gives something other than "-".
            bool over = held.F.UI.IsPointerOverUI();
            held.F.UI.DropKept();
            var freshHere = held.Describe(held.F.UI.Raycast(point));
            Assert.True(freshHere == keptHere, $"{change}, finger held at {point}: kept {keptHere}, fresh {freshHere}");
            Assert.True(over == (freshHere != "-"), $"{change}, finger held at {point}: over the UI {over}, fresh {freshHere}");
        }
    }

    /// <summary>
    /// With points 40 apart starting at 20, 27 columns reach x = 1060 and 48 rows reach y = 1900,
    /// which spans a 1080×1920 screen. The images in the scene are at least 80 on their shorter
    /// side, so an unscaled one cannot slip between the points.
    /// </summary>
    private const int Columns = 27;
    private const int Rows = 48;

    /// <summary>
    /// Runs along a row first: index 28 is column 1 of row 1, at (60, 60).
    /// </summary>
    private static Vector2 Grid(int i) => new(20f + 40f * (i % Columns), 20f + 40f * (i / Columns));

    /// <summary>What the pass hits at each grid point.</summary>
    private static string[] Answers(Ui ui)
    {
        var answers = new string[Columns * Rows];
        for (int i = 0; i < answers.Length; i++)
        {
            answers[i] = ui.Describe(ui.F.UI.Raycast(Grid(i)));
        }
        return answers;
    }

    /// <summary>Two root canvases: a panel with a button, a target inside with its own button, a nested canvas, a
    /// nested canvas switched off, a hidden target, a caption with a button switched off, an object whose first
    /// image is switched off; and a corner on the front one.</summary>
    private sealed class Ui
    {
        public readonly UiFixture F = new();
        private readonly List<string> _clicks = new();
        /// <summary>
        /// Keyed by reference, so that two components of one type on the same object get different
        /// numbers. Numbers are given at first sight and stay for the life of the scene, so strings
        /// compare only within one Ui.
        /// </summary>
        private readonly Dictionary<Component, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly Canvas _back;
        private readonly Canvas _front;
        private readonly Button _panel;
        private readonly Button _inner;
        private readonly Canvas _inset;
        private readonly Canvas _veil;
        private readonly Label _caption;
        private readonly Button _captionButton;
        private readonly GameObject _hidden;
        private readonly Image _twinFirst;
        private readonly Image _corner;

        public Ui()
        {
            _back = F.AddCanvas("Back");
            // Floor covers the same square as Corner on the front canvas, 25 to 175 on both axes.
            // When Corner stops being a target or the back canvas moves above it, the answer there
            // turns from Corner to Floor.
            F.AddImage(_back.Transform, "Floor", Vector2.Zero, new Vector2(150f, 150f), new Vector2(100f, 100f));
            _panel = F.AddButton(_back.Transform, "Panel", new Vector2(0.5f), new Vector2(800f, 800f), _clicks);
            _inner = F.AddButton(_panel.Transform, "Inner", new Vector2(0.5f), new Vector2(400f, 400f), _clicks);
            _inset = F.AddCanvas("Inset", parent: _panel.Transform);
            F.AddImage(_inset.Transform, "InsetImage", new Vector2(0.5f), new Vector2(150f, 150f), new Vector2(0f, 300f));
            _veil = F.AddCanvas("Veil", parent: _panel.Transform);
            F.AddImage(_veil.Transform, "Veiled", new Vector2(0.5f), new Vector2(150f, 150f), new Vector2(-300f, 0f));
            // The veiled image itself stays enabled; only its canvas holds it back. Enabling that
            // canvas or destroying it can therefore bring the image into play without touching the
            // image.
            _veil.Enabled = false;
            var caption = F.AddRect(_panel.Transform, "Caption", new Vector2(0.5f), new Vector2(300f, 80f), new Vector2(0f, -300f));
            _caption = caption.GameObject.AddComponent<Label>();
            _caption.RaycastTarget = true;
            _captionButton = caption.GameObject.AddComponent<Button>();
            // While this is off, a hit on the caption has to report some other button or none,
            // which gives ButtonEnabled something to change.
            _captionButton.Enabled = false;
            _hidden = F.AddImage(_panel.Transform, "Hidden", new Vector2(0.5f), new Vector2(150f, 150f), new Vector2(-300f, 300f)).GameObject;
            _hidden.SetActive(false);
            _twinFirst = F.AddImage(_panel.Transform, "Twin", new Vector2(0.5f), new Vector2(150f, 150f), new Vector2(300f, 300f));
            _twinFirst.Enabled = false;
            // A second image, enabled, behind a disabled first one on the same object. Destroying
            // the first must change an answer for its case to pass, so the second must not already
            // be answering in the same way.
            _twinFirst.GameObject.AddComponent<Image>();
            _front = F.AddCanvas("Front", sortOrder: 1);
            _corner = F.AddImage(_front.Transform, "Corner", Vector2.Zero, new Vector2(150f, 150f), new Vector2(100f, 100f));
        }

        /// <summary>The graphic, the button and the canvas of a hit, by object name and the component itself.</summary>
        public string Describe(UiHit hit) =>
            hit.IsHit ? $"{Name(hit.Graphic!)} button {(hit.Button is null ? "-" : Name(hit.Button))} canvas {Name(hit.Canvas!)}" : "-";

        /// <summary>
        /// The object name alone would not do: components on one object share it, and a stale
        /// answer could name the wrong one of them unnoticed. The number tells them apart.
        /// </summary>
        private string Name(Component c)
        {
            if (!_ids.TryGetValue(c, out int id))
            {
                id = _ids.Count;
                _ids.Add(c, id);
            }
            return $"{c.Name}#{id}";
        }

        /// <summary>
        /// Makes the change but leaves the closing frame to the caller. Branches that call Frame
        /// themselves do so to let the pass settle on a middle state, so that the last step alone
        /// has to be noticed.
        /// </summary>
        public void Apply(Change change)
        {
            var scene = F.Engine.Scene;
            var inner = _inner.GetComponent<UiRect>()!;
            switch (change)
            {
                case Change.TargetDestroyed:
                    scene.Destroy(_caption);
                    break;
                case Change.DisabledFirstOfTwoImagesDestroyed:
                    scene.Destroy(_twinFirst);
                    break;
                case Change.RectDestroyed:
                    scene.Destroy(inner);
                    break;
                case Change.DisabledRectDestroyed:
                    // A rect lays out whether enabled or not: its destruction alone moves the target.
                    inner.Enabled = false;
                    F.Frame();
                    scene.Destroy(inner);
                    break;
                case Change.ButtonDestroyed:
                    // The image stays and is hit at the same points, so only the button part of
                    // the description can show this change. ButtonDisabled and ButtonEnabled are
                    // seen in the same way.
                    scene.Destroy(_inner);
                    break;
                case Change.DisabledFirstOfTwoButtonsDestroyed:
                    // Both buttons carry the name of the object, so only the number from Name
                    // shows which of them answered.
                    _inner.GameObject.AddComponent<Button>();
                    _inner.Enabled = false;
                    F.Frame();
                    scene.Destroy(_inner);
                    break;
                case Change.ObjectDestroyed:
                    scene.Destroy(_inner.GameObject);
                    break;
                case Change.DisabledNestedCanvasDestroyed:
                    // Destroys the canvas component, not its object, so the image below stays and
                    // now belongs to the nearest canvas further up.
                    scene.Destroy(_veil);
                    break;
                case Change.CanvasNestedChangedAndRootAgain:
                    // Nested under the panel for a frame, given a target there, then a root canvas again.
                    _front.Transform.SetParent(_panel.Transform, worldPositionStays: false);
                    F.Frame();
                    // Added while the canvas is nested: a list kept from its earlier time as a
                    // root would lack this image, and reusing it would miss the hits around (980,
                    // 1820).
                    F.AddImage(_front.Transform, "Late", Vector2.One, new Vector2(150f, 150f), new Vector2(-100f, -100f));
                    F.Frame();
                    _front.Transform.SetParent(null, worldPositionStays: false);
                    break;
                case Change.ObjectDeactivated:
                    _inner.GameObject.SetActive(false);
                    break;
                case Change.ObjectActivated:
                    _hidden.SetActive(true);
                    break;
                case Change.ImageEnabled:
                    _twinFirst.Enabled = true;
                    break;
                case Change.ButtonEnabled:
                    _captionButton.Enabled = true;
                    break;
                case Change.NestedCanvasEnabled:
                    _veil.Enabled = true;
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
                    // Touches two root canvases at once: the front one loses a target and the back
                    // one gains it. Anchored to the lower left of the inner button, the square
                    // moves to 365 to 515 across and 785 to 935 up.
                    _corner.Transform.SetParent(_inner.Transform, worldPositionStays: false);
                    break;
                case Change.RectMoved:
                    inner.AnchoredPosition = new Vector2(200f, 0f);
                    break;
                case Change.PivotMoved:
                    inner.Pivot = new Vector2(0f, 0.5f);
                    break;
                case Change.AnchorMinMoved:
                    // The anchors now span half of the panel, 400, and the size delta of 400 adds
                    // to that, so the target becomes 800 wide without its size delta changing.
                    inner.AnchorMin = new Vector2(0f, 0.5f);
                    break;
                case Change.AnchorMaxMoved:
                    inner.AnchorMax = new Vector2(1f, 0.5f);
                    break;
                case Change.Resized:
                    inner.SizeDelta = new Vector2(600f, 400f);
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
                    // One and a half times the 1080×1920 reference, so the back canvas draws at
                    // two thirds: the 800 wide panel shrinks to about 533 pixels. The front canvas
                    // keeps its own scaler.
                    _back.Scaler = new CanvasScaler { ReferenceResolution = new Vector2(1620f, 2880f) };
                    break;
                default:
                    // ScreenResized lands here. The layout now scales by height, 1080 / 1920 =
                    // 0.5625, which puts the panel at 735 to 1185 across and 315 to 765 up, still
                    // partly under the grid.
                    F.Engine.Screen.Width = 1920;
                    F.Engine.Screen.Height = 1080;
                    break;
            }
        }
    }
}
