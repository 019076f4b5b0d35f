using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.UI.Editor;

/// <summary>
/// The edited level in the scene: every piece built by the game's own level builder, kept in step with the
/// document piece by piece (a piece that only moved or turned is moved, any other change rebuilds it), with the
/// grid behind the pieces and the outlines, the finish tower's marks and the ball's start in front of them.
/// Nothing here steps: the editor stops the clock while it shows.
/// </summary>
internal sealed class EditorLevelView
{
    /// <summary>Outlines stand this far in front of the level plane, before every piece.</summary>
    private const float FrontDepth = -3f;

    /// <summary>The grid lies behind the pieces' faces.</summary>
    private const float GridDepth = 1.5f;

    /// <summary>Grid lines are at least this many pixels apart: finer cells join into coarser ones.</summary>
    private const float MinGridPixels = 36f;

    private static readonly float[] GridSteps = [0.5f, 1f, 2f, 5f, 10f, 20f, 50f, 100f, 200f, 500f];

    private readonly Scene _scene;
    private readonly LevelBuilder _builder;
    private readonly GameObject _root;
    private readonly List<(LevelPiece Piece, GameObject Object)> _built = new();
    private readonly List<LineRenderer> _outlines = new();
    private readonly LineRenderer _gridColumns;
    private readonly LineRenderer _gridRows;
    private readonly LineRenderer _towerBottom;
    private readonly LineRenderer _towerTop;
    private readonly WorldText _towerBottomText;
    private readonly WorldText _towerTopText;
    private readonly LineRenderer _start;
    private readonly LineRenderer _box;
    private readonly Vector3[] _points = new Vector3[5];
    private int _outlineCount;
    private Vector2 _eye;
    private float _nearer = 1f;

    public EditorLevelView(Scene scene, LevelBuilder builder)
    {
        _scene = scene;
        _builder = builder;
        _root = scene.CreateObject("EditorLevel");
        _gridColumns = Line("GridColumns", EditorArt.Grid);
        _gridRows = Line("GridRows", EditorArt.Grid);
        _towerBottom = Line("TowerBottom", EditorArt.Tower);
        _towerTop = Line("TowerTop", EditorArt.Tower);
        _towerBottomText = Text("TowerBottomText", $"TOWER FROM +{FinishLine.FirstBlockHeight.ToString(CultureInfo.InvariantCulture)}");
        _towerTopText = Text("TowerTopText", $"TOWER TOP +{FinishLine.LastBlockHeight.ToString(CultureInfo.InvariantCulture)}");
        _start = Line("BallStart", EditorArt.Start);
        _box = Line("BoxSelect", EditorArt.Selected);
    }

    public bool GridVisible { get; set; } = true;

    /// <summary>The grid's spacing as last drawn, in level units.</summary>
    public float GridStep { get; private set; } = 1f;

    /// <summary>Removes everything the view put in the scene.</summary>
    public void Destroy()
    {
        _scene.Destroy(_root);
        _built.Clear();
    }

    /// <summary>Brings the built pieces in step with <paramref name="pieces"/>.</summary>
    public void Sync(IReadOnlyList<LevelPiece> pieces)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (i >= _built.Count)
            {
                _built.Add((piece, Build(piece)));
                continue;
            }
            var (was, go) = _built[i];
            if (Equals(was, piece))
            {
                continue;
            }
            if (SameBuild(was, piece))
            {
                Place(go, piece);
            }
            else
            {
                _scene.Destroy(go);
                go = Build(piece);
            }
            _built[i] = (piece, go);
        }
        for (int i = _built.Count - 1; i >= pieces.Count; i--)
        {
            _scene.Destroy(_built[i].Object);
            _built.RemoveAt(i);
        }
    }

    /// <summary>Draws the grid over what the camera sees, the tower's marks and the ball's start, at line widths
    /// that stay the same on the screen whatever the zoom.</summary>
    public void Draw(EditorView view, Vector2 screenSize, LevelPiece? finish, float scale)
    {
        Look(view);
        float ppu = view.PixelsPerUnit(screenSize.Y);
        float width = EditorArt.LinePixels * scale / ppu;
        var half = screenSize / 2f / ppu;
        var min = view.Center - half;
        var max = view.Center + half;

        GridStep = GridSteps[^1];
        foreach (float step in GridSteps)
        {
            if (step * ppu >= MinGridPixels * scale)
            {
                GridStep = step;
                break;
            }
        }
        _gridColumns.Visible = _gridRows.Visible = GridVisible;
        if (GridVisible)
        {
            Serpentine(_gridColumns, min, max, GridStep, vertical: true, view.Distance);
            Serpentine(_gridRows, min, max, GridStep, vertical: false, view.Distance);
            _gridColumns.Width = _gridRows.Width = width * 0.6f * (view.Distance + GridDepth) / view.Distance;
        }

        bool tower = finish is not null;
        _towerBottom.Visible = _towerTop.Visible = _towerBottomText.Visible = _towerTopText.Visible = tower;
        if (finish is not null)
        {
            float left = min.X - 1f, right = max.X + 1f;
            float bottom = finish.Position.Y + FinishLine.FirstBlockHeight;
            float top = finish.Position.Y + FinishLine.LastBlockHeight;
            Segment(_towerBottom, new Vector2(left, bottom), new Vector2(right, bottom), width * _nearer);
            Segment(_towerTop, new Vector2(left, top), new Vector2(right, top), width * _nearer);
            float textSize = EditorArt.MarkTextPixels * scale / ppu;
            Label(_towerBottomText, new Vector2(min.X + textSize, bottom + textSize * 0.8f), textSize);
            Label(_towerTopText, new Vector2(min.X + textSize, top + textSize * 0.8f), textSize);
        }

        // A cross on the ball's start, the origin of every level.
        float arm = 22f * scale / ppu;
        _points[0] = Front(new Vector2(-arm, 0f));
        _points[1] = Front(new Vector2(arm, 0f));
        _points[2] = Front(Vector2.Zero);
        _points[3] = Front(new Vector2(0f, arm));
        _points[4] = Front(new Vector2(0f, -arm));
        _start.SetPositions(_points);
        _start.Width = width * 1.5f * _nearer;
    }

    /// <summary>Starts the frame's outlines; <see cref="Outline"/> then adds one per piece to mark.</summary>
    public void BeginOutlines() => _outlineCount = 0;

    public void Outline(PieceShape shape, Vector4 color, float pixels, EditorView view, float screenHeight)
    {
        if (_outlineCount == _outlines.Count)
        {
            _outlines.Add(Line("Outline", color));
        }
        var line = _outlines[_outlineCount++];
        Look(view);
        line.Visible = true;
        line.Color = color;
        line.Width = pixels / view.PixelsPerUnit(screenHeight) * _nearer;
        // A disc is outlined by its square: its extent is what a handle or a box select works with.
        Span<Vector2> corners = stackalloc Vector2[4];
        shape.Corners(corners);
        for (int i = 0; i < 4; i++)
        {
            _points[i] = Front(corners[i]);
        }
        _points[4] = _points[0];
        line.SetPositions(_points);
    }

    /// <summary>Hides the outlines this frame did not use.</summary>
    public void EndOutlines()
    {
        for (int i = _outlineCount; i < _outlines.Count; i++)
        {
            _outlines[i].Visible = false;
        }
    }

    /// <summary>The box of a box select, from one corner to the other; null hides it.</summary>
    public void Box(Vector2? from, Vector2 to, EditorView view, float screenHeight, float scale)
    {
        _box.Visible = from is not null;
        if (from is not { } a)
        {
            return;
        }
        Look(view);
        _points[0] = Front(a);
        _points[1] = Front(new Vector2(to.X, a.Y));
        _points[2] = Front(to);
        _points[3] = Front(new Vector2(a.X, to.Y));
        _points[4] = _points[0];
        _box.SetPositions(_points);
        _box.Width = EditorArt.LinePixels * scale / view.PixelsPerUnit(screenHeight) * _nearer;
    }

    private GameObject Build(LevelPiece piece)
    {
        var go = _builder.BuildPiece(piece);
        go.Name = $"{go.Name} {piece.Index.ToString(CultureInfo.InvariantCulture)}";
        go.Transform.SetParent(_root.Transform, worldPositionStays: false);
        return go;
    }

    private static void Place(GameObject go, LevelPiece piece)
    {
        go.Transform.LocalPosition = new Vector3(piece.Position, 0f);
        go.Transform.LocalEulerAngles = new Vector3(0f, 0f, piece.Rotation);
    }

    /// <summary>Whether two pieces build alike but for where they stand and how they are turned.</summary>
    private static bool SameBuild(LevelPiece a, LevelPiece b) =>
        a.Type == b.Type && a.Size == b.Size && a.Radius == b.Radius && a.Width == b.Width && a.Length == b.Length
        && a.Hookable == b.Hookable && a.HitPoints == b.HitPoints && a.Score == b.Score && a.Speed == b.Speed
        && a.ExtraSpeed == b.ExtraSpeed && a.Spin == b.Spin && a.Mass == b.Mass && a.CenterOfMass == b.CenterOfMass;

    /// <summary>Grid lines as one polyline that runs up one line and down the next, turning outside the view.</summary>
    private void Serpentine(LineRenderer line, Vector2 min, Vector2 max, float step, bool vertical, float distance)
    {
        // Behind the plane, spread out so that a line shows where its level coordinate is.
        float farther = (distance + GridDepth) / distance;
        int axis = vertical ? 0 : 1;
        float from = MathF.Floor(Component(min, axis) / step) * step;
        float to = Component(max, axis);
        float low = Component(min, 1 - axis) - step, high = Component(max, 1 - axis) + step;
        int count = Math.Min((int)MathF.Ceiling((to - from) / step) + 1, 400);
        line.PositionCount = count * 2;
        for (int i = 0; i < count; i++)
        {
            float at = from + i * step;
            float a = i % 2 == 0 ? low : high, b = i % 2 == 0 ? high : low;
            line.SetPosition(2 * i, Behind(vertical ? new Vector2(at, a) : new Vector2(a, at), farther));
            line.SetPosition(2 * i + 1, Behind(vertical ? new Vector2(at, b) : new Vector2(b, at), farther));
        }
    }

    private Vector3 Behind(Vector2 level, float farther) => new(_eye + (level - _eye) * farther, GridDepth);

    private static float Component(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private void Segment(LineRenderer line, Vector2 a, Vector2 b, float width)
    {
        line.PositionCount = 2;
        line.SetPosition(0, Front(a));
        line.SetPosition(1, Front(b));
        line.Width = width;
    }

    private void Label(WorldText text, Vector2 at, float size)
    {
        text.Transform.Position = Front(at);
        text.FontSize = size * _nearer;
    }

    private void Look(EditorView view)
    {
        _eye = view.Center;
        _nearer = (view.Distance + FrontDepth) / view.Distance;
    }

    /// <summary>The point in front of the pieces that the camera sees where it sees <paramref name="level"/> on the
    /// level plane: drawn nearer, a mark would otherwise stand out from its piece by the parallax.</summary>
    private Vector3 Front(Vector2 level) => new(_eye + (level - _eye) * _nearer, FrontDepth);

    private LineRenderer Line(string name, Vector4 color)
    {
        var go = _scene.CreateObject(name, _root.Transform);
        var line = go.AddComponent<LineRenderer>();
        line.Color = color;
        return line;
    }

    private WorldText Text(string name, string text)
    {
        var go = _scene.CreateObject(name, _root.Transform);
        var label = go.AddComponent<WorldText>();
        label.Text = text;
        label.Color = EditorArt.Tower;
        label.Alignment = WorldTextAlignment.Left;
        return label;
    }
}
