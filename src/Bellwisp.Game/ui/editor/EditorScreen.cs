using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Input;
using Key = Bellwisp.Engine.Input.Key;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Editor;
using Bellwisp.Game.Gameplay;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.UI.Editor;

/// <summary>
/// The level editor: the edited level drawn as the game draws it, under a view that pans and zooms, with the
/// buttons, the palette of piece types, the selected piece's field panel and the status line on top. A press on
/// the level places the palette's chosen piece, takes a handle, picks and drags pieces, draws a select box or
/// pans; every change goes to the document as one undo step. Shown in the Editor state only; the clock stands
/// still while it shows, so nothing in the level moves.
/// </summary>
public sealed class EditorScreen : GameStateFollower, IUpdatable
{
    /// <summary>Where the view starts: the ball's start low on the screen, as the level camera shows it.</summary>
    public static readonly Vector2 StartCenter = new(0f, 20f);

    public const float StartDistance = 80f;

    /// <summary>Positions and sizes snap to this many level units while snapping is on.</summary>
    public const float SnapStep = 0.5f;

    /// <summary>One zoom button press comes this much closer or goes this much back; a wheel step half as much.</summary>
    public const float ZoomStep = 1.5f;

    /// <summary>How far above a piece's top edge its turn handle stands, in reference pixels.</summary>
    public const float TurnHandleLift = 70f;

    /// <summary>The camera sees this far past the level plane at every zoom.</summary>
    private const float FarMargin = 200f;

    private readonly List<int> _selection = new();
    private readonly List<Vector2> _dragStarts = new();
    private Canvas? _canvas;
    private EditorLevelView? _view;
    private int _syncedVersion = -1;
    private bool _shown;
    private float _savedFarClip;
    private float _savedTimeScale = 1f;
    private Gesture _gesture;
    private Vector2 _pressScreen;
    private Vector2 _lastScreen;
    private Vector2 _pressLevel;
    private int _pressed = -1;
    private bool _dragging;
    private IDisposable? _change;
    private Vector2? _boxFrom;
    private Vector2 _boxTo;
    private Vector2? _secondaryLast;
    private IBotCheckRun? _botRun;
    private BotPathView? _botPath;
    private PieceType? _armed;
    private readonly TextEntry _entry = new();
    private (Vector4 Background, Vector4 Foreground)? _look;
    private Typing _typing;
    private PieceField? _typedField;
    private int _typedAxis;
    private int _typedPiece = -1;

    /// <summary>What the keyboard is typing into.</summary>
    private enum Typing
    {
        None,
        Field,
        Name,
    }

    private enum Gesture
    {
        None,
        Pan,
        Move,
        Resize,
        Turn,
        Box,
        Placed,
    }

    /// <summary>The document being edited.</summary>
    public EditorLevel? Level { get; set; }

    /// <summary>Builds the pieces as the game builds them.</summary>
    public LevelBuilder? Builder { get; set; }

    public EngineCamera? Camera { get; set; }

    /// <summary>Plays the level with the bot away from the frame loop ("Ask the bot").</summary>
    public ILevelBotCheck BotCheck { get; set; } = NoLevelBotCheck.Instance;

    /// <summary>"Level 3: path" and whether the file exists yet.</summary>
    public string FileText { get; set; } = "";

    /// <summary>The edited level's number, which a play-test shows in the game screen's badges; 0 for none.</summary>
    public int LevelNumber { get; set; }

    public Button? SaveButton { get; set; }

    public Button? UndoButton { get; set; }

    public Button? RedoButton { get; set; }

    public Button? DeleteButton { get; set; }

    public Button? DuplicateButton { get; set; }

    /// <summary>Switches the grid and snapping on and off.</summary>
    public Button? GridButton { get; set; }

    /// <summary>Switches box select on and off: a drag on empty space then selects instead of panning.</summary>
    public Button? BoxButton { get; set; }

    public Button? ZoomInButton { get; set; }

    public Button? ZoomOutButton { get; set; }

    /// <summary>Shows the whole level.</summary>
    public Button? FitButton { get; set; }

    public Button? PlayTestButton { get; set; }

    public Button? BotButton { get; set; }

    /// <summary>One entry per piece type, named "Palette" + the type.</summary>
    public IReadOnlyDictionary<PieceType, Button> Palette { get; set; } = new Dictionary<PieceType, Button>();

    public Label? FileLabel { get; set; }

    /// <summary>The level's name: a click types a new one.</summary>
    public Button? NameButton { get; set; }

    public Label? NameLabel { get; set; }

    /// <summary>The bars of buttons at the top and of the palette at the bottom: the level shows between them.</summary>
    public UiRect? TopBar { get; set; }

    public UiRect? PaletteBar { get; set; }

    /// <summary>The level's problem, or that it is fine, and the last action's outcome.</summary>
    public Label? Status { get; set; }

    public Label? Message { get; set; }

    /// <summary>The problem's reason next to the piece it is about.</summary>
    public Label? ProblemNote { get; set; }

    public Image? ResizeHandle { get; set; }

    public Image? TurnHandle { get; set; }

    internal FieldPanel? Panel { get; set; }

    /// <summary>The view: kept while a play-test runs, so that the editor comes back where it was.</summary>
    public EditorView View { get; private set; } = new(StartFieldOfView, StartCenter, StartDistance);

    /// <summary>The level camera's field of view, which the editor keeps.</summary>
    public const float StartFieldOfView = 40f;

    public IReadOnlyList<int> Selection => _selection;

    /// <summary>The palette entry chosen, placed by the next press on the level.</summary>
    public PieceType? Armed => _armed;

    /// <summary>Grid drawn and positions, sizes and turns snapped.</summary>
    public bool Snapping { get; private set; } = true;

    public bool BoxSelect { get; private set; }

    /// <summary>The last result of "Ask the bot", once it has come.</summary>
    public BotCheckResult? BotResult { get; private set; }

    /// <summary>True while a number of the field panel or the level's name is being typed.</summary>
    public bool IsTyping => _typing != Typing.None;

    public Canvas? Canvas => _canvas;

    public override void OnChangeState(GameStateEnum state)
    {
        bool show = state == GameStateEnum.Editor;
        if (_canvas is not null)
        {
            _canvas.Enabled = show;
        }
        Engine.Back.SetRegistered(OnBack, show);
        if (show == _shown)
        {
            return;
        }
        _shown = show;
        if (show)
        {
            Enter();
        }
        else
        {
            Leave();
        }
    }

    /// <summary>Places a new piece of <paramref name="type"/> centred on <paramref name="at"/> and selects it.</summary>
    public int Place(PieceType type, Vector2 at)
    {
        var level = Need(Level);
        int index = level.Add(EditorLevel.NewPiece(type, SnapPoint(at)));
        Select(index);
        KeepSelectionInView();
        Say($"Placed {WithArticle(type)}.");
        return index;
    }

    public void Select(params int[] indices)
    {
        _selection.Clear();
        _selection.AddRange(indices);
        RefreshPanel();
    }

    /// <summary>Brings a piece that the field panel would hide up above the panel.</summary>
    private void KeepSelectionInView()
    {
        var level = Need(Level);
        if (_selection.Count != 1 || PanelTop is not { } top)
        {
            return;
        }
        var (low, _) = PieceShape.Of(level.Pieces[_selection[0]]).Bounds();
        float bottom = View.ToScreen(low, ScreenSize).Y;
        float clear = top + EditorArt.PanelClearance * UiScale;
        if (bottom < clear)
        {
            View.Pan(new Vector2(0f, clear - bottom), ScreenSize.Y);
        }
    }

    /// <summary>The part of the screen between the top bar and the palette.</summary>
    private ScreenRect OpenArea()
    {
        float bottom = PaletteBar?.ScreenBounds.Max.Y ?? 0f;
        float top = TopBar?.ScreenBounds.Min.Y ?? ScreenSize.Y;
        return new ScreenRect(0f, bottom, ScreenSize.X, MathF.Max(top - bottom, 1f));
    }

    /// <summary>The field panel's top edge on the screen, when it shows.</summary>
    private float? PanelTop => Panel?.Root.GetComponent<UiRect>() is { } rect && Panel.Root.ActiveSelf ? rect.ScreenBounds.Max.Y : null;

    public void Delete()
    {
        EndGesture(); // a drag in progress ends as its own step first
        if (_selection.Count == 0)
        {
            Say("Nothing selected to delete.");
            return;
        }
        int count = _selection.Count;
        Need(Level).Remove(_selection.ToArray());
        Select();
        Say(count == 1 ? "Deleted a piece." : $"Deleted {count} pieces.");
    }

    public void Duplicate()
    {
        EndGesture(); // a drag in progress ends as its own step first
        if (_selection.Count == 0)
        {
            Say("Nothing selected to duplicate.");
            return;
        }
        var copies = Need(Level).Duplicate(_selection.ToArray(), new Vector2(2f, -2f));
        Select(copies.ToArray());
        KeepSelectionInView();
        Say(copies.Count == 1 ? "Duplicated a piece." : $"Duplicated {copies.Count} pieces.");
    }

    public void Undo()
    {
        EndGesture(); // a drag in progress ends as its own step first
        var level = Need(Level);
        if (level.CanUndo)
        {
            level.Undo();
            Say("Undone.");
        }
    }

    public void Redo()
    {
        EndGesture(); // a drag in progress ends as its own step first
        var level = Need(Level);
        if (level.CanRedo)
        {
            level.Redo();
            Say("Redone.");
        }
    }

    public void Save()
    {
        var level = Need(Level);
        var outcome = level.Save();
        // A refusal for the level's problem says so; the problem itself is in the status line and on its piece.
        Say(outcome.Saved || level.Problem is null ? outcome.Message : "not saved: the file stays as it was until the problem is fixed", !outcome.Saved);
        RefreshStatus();
    }

    public void ToggleSnapping()
    {
        Snapping = !Snapping;
        Caption(GridButton, Snapping ? "GRID ON" : "GRID OFF", Snapping);
    }

    public void ToggleBoxSelect()
    {
        BoxSelect = !BoxSelect;
        Caption(BoxButton, "BOX", BoxSelect);
    }

    public void Zoom(float factor) => View.Zoom(factor, ScreenSize / 2f, ScreenSize);

    /// <summary>Fits the whole level on the screen, the finish tower included.</summary>
    public void Fit()
    {
        var pieces = Need(Level).Pieces;
        if (pieces.Count == 0)
        {
            return;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var piece in pieces)
        {
            var (low, high) = PieceShape.Of(piece).Bounds();
            if (piece.Type == PieceType.Finish)
            {
                high.Y = MathF.Max(high.Y, piece.Position.Y + FinishLine.LastBlockHeight);
            }
            min = Vector2.Min(min, low);
            max = Vector2.Max(max, high);
        }
        View.Fit(min, max, ScreenSize, OpenArea());
    }

    /// <summary>Plays the level as it is now, as the game plays a level; Esc or the level's end comes back here.</summary>
    public void PlayTest()
    {
        var level = Need(Level);
        if (level.Problem is { } problem)
        {
            Say($"Cannot play: {Describe(problem)}", true);
            return;
        }
        EndGesture();
        Say("");
        Bellwisp.Game.Editor.PlayTest.Start(level.ToLevelFile(), LevelNumber);
    }

    /// <summary>Starts the bot on the level as it is now; its line shows when it has played.</summary>
    public void AskBot()
    {
        var level = Need(Level);
        if (level.Problem is { } problem)
        {
            Say($"The bot cannot play it: {Describe(problem)}", true);
            return;
        }
        _botRun?.Cancel();
        _botRun?.Dispose();
        BotResult = null;
        _botRun = BotCheck.Start(level.ToJson());
        _botPath?.ShowRunning();
        Say("The bot is playing the level...");
    }

    void IUpdatable.Update()
    {
        if (!_shown || Level is null || Camera is null)
        {
            return;
        }
        PollBot();
        RefreshButtons();
        // While a value is typed the keys are its text: no shortcut fires, Enter and Backspace included.
        if (!HandleTyping())
        {
            HandleKeys();
        }
        HandleMouse();
        HandleTouch();
        Sync();
        Draw();
    }

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        Wire(SaveButton, Save);
        Wire(UndoButton, Undo);
        Wire(RedoButton, Redo);
        Wire(DeleteButton, Delete);
        Wire(DuplicateButton, Duplicate);
        Wire(GridButton, ToggleSnapping);
        Wire(BoxButton, ToggleBoxSelect);
        Wire(ZoomInButton, () => Zoom(ZoomStep));
        Wire(ZoomOutButton, () => Zoom(1f / ZoomStep));
        Wire(FitButton, Fit);
        Wire(PlayTestButton, PlayTest);
        Wire(BotButton, AskBot);
        foreach (var (type, button) in Palette)
        {
            var chosen = type;
            button.OnClick.AddListener(() => Arm(chosen));
        }
        if (Panel is not null)
        {
            Panel.Stepped = StepField;
            Panel.Toggled = ToggleField;
            Panel.Opened = TypeField;
        }
        Wire(NameButton, TypeName);
        _botPath = BotPathView.Build(Scene, null, GameObject);
        // Under the buttons, where the field panel never comes.
        if (_botPath.Caption?.GetComponent<UiRect>() is { } caption)
        {
            caption.Place(new Vector2(0.5f, 1f), new Vector2(1040f, 70f), new Vector2(0f, -EditorScreenBuilder.TopBarHeight - 40f));
        }
        FollowGameState();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Engine.Back.SetRegistered(OnBack, false);
        if (IsTyping)
        {
            Engine.Text.Wanted = false;
        }
        _botRun?.Dispose();
        _view?.Destroy();
        if (_botPath)
        {
            Scene.Destroy(_botPath!.GameObject);
        }
    }

    private Vector2 ScreenSize => new(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>Screen pixels per reference pixel, as the canvas scales the buttons: what is drawn over the level and
    /// how near a press must come keep their size next to the buttons in any window.</summary>
    private float UiScale => MathF.Min(ScreenSize.X / CanvasScaler.PortraitReference.X, ScreenSize.Y / CanvasScaler.PortraitReference.Y);

    private void Enter()
    {
        var camera = Need(Camera);
        if (View.FieldOfView != camera.FieldOfView)
        {
            View = new EditorView(camera.FieldOfView, View.Center, View.Distance);
        }
        KeepLook(camera);
        _savedFarClip = camera.FarClip;
        _savedTimeScale = Time.TimeScale == 0f ? 1f : Time.TimeScale;
        Time.TimeScale = 0f;
        _view = new EditorLevelView(Scene, Need(Builder));
        _syncedVersion = -1;
        Caption(GridButton, Snapping ? "GRID ON" : "GRID OFF", Snapping);
        Caption(BoxButton, "BOX", BoxSelect);
        Sync();
        Draw();
    }

    /// <summary>
    /// Keeps the colours the editor first opened with. A play-test recolours the level as the game recolours every
    /// level it starts, at random; coming back in another colour each time would look like another level, and the
    /// outlines, the handles and the bot's path were chosen to stand out on the first.
    /// </summary>
    private void KeepLook(EngineCamera camera)
    {
        if (StartUp.Instance is not { BackgroundMaterial: { } background, ForegroundMaterial: { } foreground })
        {
            return;
        }
        if (_look is not { } look)
        {
            _look = (background.Color, foreground.Color);
            return;
        }
        background.Color = look.Background;
        foreground.Color = look.Foreground;
        camera.BackgroundColor = look.Background;
    }

    private void Leave()
    {
        StopTyping();
        EndGesture();
        _view?.Destroy();
        _view = null;
        if (Camera)
        {
            Camera!.FarClip = _savedFarClip;
        }
        Time.TimeScale = _savedTimeScale;
    }

    private void OnBack()
    {
        // Esc lets go of what the editor holds: a value being typed first (unchanged), the palette's choice,
        // then the selection.
        if (IsTyping)
        {
            StopTyping();
            Say("Typing cancelled: the value is as it was.");
        }
        else if (_armed is not null)
        {
            Arm(null);
        }
        else if (_selection.Count > 0)
        {
            Select();
        }
    }

    private void Arm(PieceType? type)
    {
        _armed = _armed == type ? null : type;
        foreach (var (entry, button) in Palette)
        {
            if (button.TargetGraphic is { } face)
            {
                face.Color = entry == _armed ? EditorArt.ButtonOn : EditorArt.ButtonFace;
            }
        }
        if (_armed is { } chosen)
        {
            // The panel of a piece selected before would hide part of the level where the new one may go.
            Select();
            Say($"Press on the level to place {WithArticle(chosen)}.");
        }
    }

    private void HandleKeys()
    {
        var keys = Engine.Keys;
        if (keys.WentDown(Key.Delete) || keys.WentDown(Key.Backspace))
        {
            Delete();
        }
        if (keys.WentDown(Key.Z, KeyModifiers.Ctrl))
        {
            Undo();
        }
        if (keys.WentDown(Key.Y, KeyModifiers.Ctrl) || keys.WentDown(Key.Z, KeyModifiers.Ctrl | KeyModifiers.Shift))
        {
            Redo();
        }
        if (keys.WentDown(Key.D, KeyModifiers.Ctrl))
        {
            Duplicate();
        }
        if (keys.WentDown(Key.S, KeyModifiers.Ctrl))
        {
            Save();
        }
        if (keys.WentDown(Key.Enter))
        {
            PlayTest();
        }
        if (keys.WentDown(Key.G))
        {
            ToggleSnapping();
        }
        if (keys.WentDown(Key.Plus))
        {
            Zoom(ZoomStep);
        }
        if (keys.WentDown(Key.Minus))
        {
            Zoom(1f / ZoomStep);
        }
    }

    private void HandleMouse()
    {
        var mouse = Engine.Mouse;
        if (mouse.WheelSteps != 0f && !Engine.UI.IsPointOverUI(mouse.WheelPosition))
        {
            View.Zoom(MathF.Pow(MathF.Sqrt(ZoomStep), mouse.WheelSteps), mouse.WheelPosition, ScreenSize);
        }
        if (!mouse.SecondaryHeld)
        {
            _secondaryLast = null;
            return;
        }
        if (_secondaryLast is { } last)
        {
            View.Pan(mouse.SecondaryPosition - last, ScreenSize.Y);
        }
        _secondaryLast = mouse.SecondaryPosition;
    }

    private void HandleTouch()
    {
        var input = Engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.FingerId != 0)
            {
                continue;
            }
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    // A press anywhere but on the value being typed commits it before it does what it does.
                    if (IsTyping && !(TypedFace()?.GetComponent<UiRect>()?.ScreenBounds.Contains(touch.Position) ?? false))
                    {
                        CommitTyping(keepOpen: false);
                    }
                    if (!Engine.UI.IsPointerOverUI(0))
                    {
                        Press(touch.Position);
                    }
                    break;
                case TouchPhase.Moved:
                    Drag(touch.Position);
                    break;
                case TouchPhase.Ended:
                    Drag(touch.Position);
                    Release();
                    break;
            }
        }
    }

    private void Press(Vector2 screen)
    {
        var level = Need(Level);
        _pressScreen = _lastScreen = screen;
        _pressLevel = View.ToLevel(screen, ScreenSize);
        _dragging = false;
        if (_armed is { } type)
        {
            Arm(null);
            Place(type, _pressLevel);
            _gesture = Gesture.Placed;
            return;
        }
        if (_selection.Count == 1 && HandleAt(screen) is { } handle)
        {
            _gesture = handle;
            _pressed = _selection[0];
            _change = level.BeginChange(handle == Gesture.Turn ? "turn" : "resize");
            _dragging = true;
            return;
        }
        int hit = PieceAt(_pressLevel);
        if (hit >= 0)
        {
            _pressed = hit;
            if (!_selection.Contains(hit))
            {
                Select(hit);
            }
            _gesture = Gesture.Move;
            _dragStarts.Clear();
            foreach (int index in _selection)
            {
                _dragStarts.Add(level.Pieces[index].Position);
            }
            return;
        }
        _pressed = -1;
        _gesture = BoxSelect ? Gesture.Box : Gesture.Pan;
        if (_gesture == Gesture.Box)
        {
            _boxFrom = _boxTo = _pressLevel;
        }
    }

    private void Drag(Vector2 screen)
    {
        if (_gesture is Gesture.None or Gesture.Placed)
        {
            return;
        }
        var level = Need(Level);
        if (!_dragging && Vector2.Distance(screen, _pressScreen) >= EditorArt.DragPixels * UiScale)
        {
            _dragging = true;
            if (_gesture == Gesture.Move)
            {
                _change = level.BeginChange("move");
            }
        }
        if (!_dragging)
        {
            return;
        }
        var delta = screen - _lastScreen;
        _lastScreen = screen;
        var at = View.ToLevel(screen, ScreenSize);
        switch (_gesture)
        {
            case Gesture.Pan:
                View.Pan(delta, ScreenSize.Y);
                break;
            case Gesture.Box:
                _boxTo = at;
                break;
            case Gesture.Move:
                MoveSelection(at);
                break;
            case Gesture.Resize:
                Replace(_pressed, PieceHandles.Resized(level.Pieces[_pressed], at, Snapping ? SnapStep : 0f));
                break;
            case Gesture.Turn:
                Replace(_pressed, PieceHandles.Turned(level.Pieces[_pressed], at, Snapping));
                break;
        }
    }

    private void Release()
    {
        if (!_dragging)
        {
            if (_gesture == Gesture.Pan)
            {
                Select(); // a click on empty space lets go of the selection
            }
            else if (_gesture == Gesture.Move && _selection.Count > 1)
            {
                Select(_pressed); // a click on one of several selected takes that one alone
            }
            if (_gesture == Gesture.Move)
            {
                KeepSelectionInView();
                SayHowToChange();
            }
        }
        else if (_gesture == Gesture.Box && _boxFrom is { } from)
        {
            var min = Vector2.Min(from, _boxTo);
            var max = Vector2.Max(from, _boxTo);
            var inside = new List<int>();
            var pieces = Need(Level).Pieces;
            for (int i = 0; i < pieces.Count; i++)
            {
                if (PieceShape.Of(pieces[i]).Inside(min, max))
                {
                    inside.Add(i);
                }
            }
            Select(inside.ToArray());
            Say(inside.Count == 1 ? "Selected a piece." : $"Selected {inside.Count} pieces.");
        }
        EndGesture();
    }

    /// <summary>What the author can do with the one piece just selected.</summary>
    private void SayHowToChange()
    {
        if (_selection.Count != 1)
        {
            return;
        }
        var piece = Need(Level).Pieces[_selection[0]];
        string handles = (PieceHandles.SizeField(piece.Type) is not null, PieceHandles.RotationField(piece.Type) is not null) switch
        {
            (true, true) => "; the white disc resizes it, the gold ring turns it",
            (true, false) => "; the white disc resizes it",
            _ => "",
        };
        Say($"{PieceFields.NameOf(piece.Type)} #{piece.Index.ToString(CultureInfo.InvariantCulture)}: drag to move it{handles}.");
    }

    private void EndGesture()
    {
        _change?.Dispose();
        _change = null;
        _gesture = Gesture.None;
        _boxFrom = null;
        _dragging = false;
    }

    /// <summary>Moves the selection with the pointer; the pressed piece snaps to the grid and the rest keep their
    /// places relative to it.</summary>
    private void MoveSelection(Vector2 at)
    {
        int anchor = _selection.IndexOf(_pressed);
        if (anchor < 0)
        {
            return;
        }
        var delta = SnapPoint(_dragStarts[anchor] + (at - _pressLevel)) - _dragStarts[anchor];
        var pieces = Need(Level).Pieces;
        for (int s = 0; s < _selection.Count; s++)
        {
            int index = _selection[s];
            Replace(index, pieces[index] with { Position = _dragStarts[s] + delta });
        }
    }

    private void Replace(int index, LevelPiece piece)
    {
        var level = Need(Level);
        if (!Equals(level.Pieces[index], piece))
        {
            level.Replace(index, piece);
        }
    }

    private void StepField(PieceField field, int axis, int direction)
    {
        if (_selection.Count != 1)
        {
            return;
        }
        var level = Need(Level);
        var piece = level.Pieces[_selection[0]];
        object value = PieceFieldValues.Get(piece, field);
        object? next = value switch
        {
            Vector2 v => Stepped(field, axis == 0 ? v.X : v.Y, direction) is { } n
                ? (axis == 0 ? v with { X = n } : v with { Y = n }) : null,
            Vector3 v => Stepped(field, axis switch { 0 => v.X, 1 => v.Y, _ => v.Z }, direction) is { } n
                ? axis switch { 0 => v with { X = n }, 1 => v with { Y = n }, _ => v with { Z = n } } : null,
            int i => FieldPanel.Step(field, i, direction) is { } n ? (int)n : null,
            float f => Stepped(field, f, direction),
            _ => null,
        };
        if (next is null)
        {
            Say($"{field.Name} stays in {FieldPanel.RangeText(field)}.");
            return;
        }
        level.Replace(piece.Index, PieceFieldValues.With(piece, field, next));
    }

    private static float? Stepped(PieceField field, float value, int direction) =>
        FieldPanel.Step(field, value, direction) is { } n ? (float)n : null;

    private void ToggleField(PieceField field)
    {
        if (_selection.Count != 1)
        {
            return;
        }
        var level = Need(Level);
        var piece = level.Pieces[_selection[0]];
        level.Replace(piece.Index, PieceFieldValues.With(piece, field, !(bool)PieceFieldValues.Get(piece, field)));
    }

    /// <summary>The piece under a level point: of all the pieces there, the smallest, so that a peg inside the exit
    /// zone is taken before the zone. -1 for none.</summary>
    private int PieceAt(Vector2 at)
    {
        var pieces = Need(Level).Pieces;
        float margin = EditorArt.PickPixels * UiScale / View.PixelsPerUnit(ScreenSize.Y);
        int best = -1;
        float bestArea = float.MaxValue;
        for (int i = 0; i < pieces.Count; i++)
        {
            var shape = PieceShape.Of(pieces[i]);
            if (shape.Contains(at, margin) && shape.Area <= bestArea)
            {
                best = i;
                bestArea = shape.Area;
            }
        }
        return best;
    }

    private Gesture? HandleAt(Vector2 screen)
    {
        var piece = Need(Level).Pieces[_selection[0]];
        // On a small piece a handle's reach covers its middle: a press nearer the middle than the handle moves it.
        var middle = View.ToScreen(PieceShape.Of(piece).Center, ScreenSize);
        float reach = EditorArt.HandleReach * UiScale;
        if (PieceHandles.SizeField(piece.Type) is not null && Reaches(screen, ResizeHandlePoint(piece), middle, reach))
        {
            return Gesture.Resize;
        }
        if (PieceHandles.RotationField(piece.Type) is not null && Reaches(screen, TurnHandlePoint(piece), middle, reach))
        {
            return Gesture.Turn;
        }
        return null;
    }

    private static bool Reaches(Vector2 press, Vector2 handle, Vector2 middle, float reach)
    {
        float distance = Vector2.Distance(press, handle);
        return distance <= reach && distance < Vector2.Distance(press, middle);
    }

    /// <summary>Where the resize handle of <paramref name="piece"/> is on the screen.</summary>
    public Vector2 ResizeHandlePoint(LevelPiece piece) =>
        View.ToScreen(PieceShape.Of(piece).ToLevel(PieceHandles.ResizeHandle(piece)), ScreenSize);

    /// <summary>Where the turn handle of <paramref name="piece"/> is on the screen: above its top edge, turned with it.</summary>
    public Vector2 TurnHandlePoint(LevelPiece piece)
    {
        var shape = PieceShape.Of(piece);
        float lift = TurnHandleLift * UiScale / View.PixelsPerUnit(ScreenSize.Y);
        return View.ToScreen(shape.ToLevel(new Vector2(0f, shape.HalfSize.Y + lift)), ScreenSize);
    }

    private Vector2 SnapPoint(Vector2 at) =>
        Snapping ? new Vector2(PieceHandles.Snapped(at.X, SnapStep), PieceHandles.Snapped(at.Y, SnapStep)) : at;

    private void Sync()
    {
        var level = Need(Level);
        if (level.Version == _syncedVersion)
        {
            return;
        }
        _syncedVersion = level.Version;
        // A loop, not RemoveAll with a lambda: its closure would be made on every call, changed or not.
        for (int i = _selection.Count - 1; i >= 0; i--)
        {
            if (_selection[i] >= level.Pieces.Count)
            {
                _selection.RemoveAt(i);
            }
        }
        _view?.Sync(level.Pieces);
        RefreshPanel();
        RefreshStatus();
    }

    private void RefreshPanel()
    {
        var level = Need(Level);
        var shown = _selection.Count == 1 ? level.Pieces[_selection[0]] : null;
        if (_typing == Typing.Field && shown?.Index != _typedPiece)
        {
            StopTyping(); // the piece typed into is no longer the one in the panel
        }
        Panel?.Show(shown);
        ShowTyping();
        RefreshButtons();
    }

    private void RefreshButtons()
    {
        var level = Need(Level);
        Interactable(DeleteButton, _selection.Count > 0);
        Interactable(DuplicateButton, _selection.Count > 0);
        Interactable(UndoButton, level.CanUndo);
        Interactable(RedoButton, level.CanRedo);
    }

    private void RefreshStatus()
    {
        var level = Need(Level);
        if (Status is null)
        {
            return;
        }
        string count = $"{level.Pieces.Count.ToString(CultureInfo.InvariantCulture)} pieces";
        string pieces = level.IsOnDisk ? $"{count}, {(level.IsDirty ? "not saved" : "saved")}" : $"a new file, {count}, written on the first save";
        if (NameLabel is not null && _typing != Typing.Name)
        {
            NameLabel.Text = level.Name.Length > 0 ? $"NAME  {level.Name}" : "NAME  (none: click to type one)";
        }
        if (FileLabel is not null)
        {
            // The session's text of a new level says it is not written yet, which the line says itself while it is so.
            string file = LevelNumber > 0 ? $"level {LevelNumber.ToString(CultureInfo.InvariantCulture)}: {level.Path}" : FileText;
            FileLabel.Text = $"{file}  ({pieces})";
        }
        if (level.Problem is { } problem)
        {
            Status.Text = $"PROBLEM {Describe(problem)}";
            Status.Color = EditorArt.Problem;
        }
        else
        {
            Status.Text = "No problems: the game can play it.";
            Status.Color = EditorArt.Text;
        }
    }

    /// <summary>The problem as the author knows the piece, by the panel's title ("block #5 hp: ..."), not the file's
    /// place ("pieces[5].hp").</summary>
    private string Describe(LevelProblem problem)
    {
        var pieces = Need(Level).Pieces;
        string prefix = $"pieces[{problem.PieceIndex.ToString(CultureInfo.InvariantCulture)}]";
        if (problem.PieceIndex >= 0 && problem.PieceIndex < pieces.Count && problem.Place.StartsWith(prefix, StringComparison.Ordinal))
        {
            string field = problem.Place[prefix.Length..].TrimStart('.');
            string piece = $"{PieceFields.NameOf(pieces[problem.PieceIndex].Type)} #{problem.PieceIndex.ToString(CultureInfo.InvariantCulture)}";
            return field.Length > 0 ? $"{piece} {field}: {problem.Reason}" : $"{piece}: {problem.Reason}";
        }
        return problem.Place.Length > 0 ? $"{problem.Place}: {problem.Reason}" : problem.Reason;
    }

    private void Draw()
    {
        var view = _view;
        var camera = Need(Camera);
        if (view is null)
        {
            return;
        }
        var size = ScreenSize;
        camera.Transform.Position = new Vector3(View.Center, -View.Distance);
        camera.FarClip = View.Distance + FarMargin;
        var level = Need(Level);
        // Loops by index: the document's list would hand out a boxed enumerator every frame.
        var pieces = level.Pieces;
        LevelPiece? finish = null;
        for (int i = 0; i < pieces.Count && finish is null; i++)
        {
            finish = pieces[i].Type == PieceType.Finish ? pieces[i] : null;
        }
        view.GridVisible = Snapping;
        view.Draw(View, size, finish, UiScale);

        view.BeginOutlines();
        // An exit zone has nothing to draw in the game: the editor shows where it is.
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].Type == PieceType.Exit)
            {
                view.Outline(PieceShape.Of(pieces[i]), EditorArt.Zone, EditorArt.LinePixels * UiScale, View, size.Y);
            }
        }
        for (int s = 0; s < _selection.Count; s++)
        {
            view.Outline(PieceShape.Of(pieces[_selection[s]]), EditorArt.Selected, EditorArt.OutlinePixels * UiScale, View, size.Y);
        }
        var problem = level.Problem;
        bool onPiece = problem is { PieceIndex: >= 0 } && problem.PieceIndex < level.Pieces.Count;
        if (onPiece)
        {
            view.Outline(PieceShape.Of(level.Pieces[problem!.PieceIndex]), EditorArt.Problem, EditorArt.OutlinePixels * UiScale, View, size.Y);
        }
        view.EndOutlines();
        view.Box(_gesture == Gesture.Box && _dragging ? _boxFrom : null, _boxTo, View, size.Y, UiScale);

        if (ProblemNote is not null)
        {
            ProblemNote.GameObject.SetActive(onPiece);
            if (onPiece)
            {
                var shape = PieceShape.Of(level.Pieces[problem!.PieceIndex]);
                var (_, high) = shape.Bounds();
                var screen = View.ToScreen(new Vector2(shape.Center.X, high.Y), size);
                // Above the turn handle, which stands over a selected piece, and wholly on the screen under the bar:
                // a piece near a side wall would push half the reason off the screen.
                var at = screen + new Vector2(0f, (TurnHandleLift + 50f) * UiScale);
                var half = ProblemNote.GetComponent<UiRect>()!.SizeDelta / 2f * UiScale;
                float top = (TopBar?.ScreenBounds.Min.Y ?? size.Y) - half.Y;
                at = new Vector2(Math.Clamp(at.X, half.X, MathF.Max(half.X, size.X - half.X)), MathF.Min(at.Y, top));
                Place(ProblemNote.GameObject, at);
                ProblemNote.Text = problem.Reason;
            }
        }

        var selected = _selection.Count == 1 ? level.Pieces[_selection[0]] : null;
        bool resizes = selected is not null && PieceHandles.SizeField(selected.Type) is not null;
        ShowHandle(ResizeHandle, resizes, resizes ? ResizeHandlePoint(selected!) : default);
        bool turns = selected is not null && PieceHandles.RotationField(selected.Type) is not null;
        ShowHandle(TurnHandle, turns, turns ? TurnHandlePoint(selected!) : default);
    }

    private void ShowHandle(Image? handle, bool shown, Vector2 at)
    {
        if (handle is null)
        {
            return;
        }
        handle.GameObject.SetActive(shown);
        if (shown)
        {
            Place(handle.GameObject, at);
        }
    }

    /// <summary>Puts a UI element of the screen's canvas at a screen point.</summary>
    private void Place(GameObject element, Vector2 screen)
    {
        var rect = element.GetComponent<UiRect>()!;
        rect.AnchoredPosition = rect.ScreenToAnchoredPosition(screen);
    }

    /// <summary>Opens the selected piece's <paramref name="field"/> (its <paramref name="axis"/>) for typing.</summary>
    private void TypeField(PieceField field, int axis)
    {
        if (_selection.Count != 1 || (_typing == Typing.Field && _typedField == field && _typedAxis == axis))
        {
            return; // a click on the number being typed keeps what is typed
        }
        EndGesture();
        var piece = Need(Level).Pieces[_selection[0]];
        float[] numbers = PieceFieldValues.Get(piece, field) switch
        {
            Vector2 v => [v.X, v.Y],
            Vector3 v => [v.X, v.Y, v.Z],
            float f => [f],
            int i => [i],
            _ => [],
        };
        if (axis >= numbers.Length)
        {
            return;
        }
        _typing = Typing.Field;
        _typedField = field;
        _typedAxis = axis;
        _typedPiece = piece.Index;
        _entry.Begin(FieldPanel.Format(numbers[axis]), numeric: true);
        Engine.Text.Wanted = true;
        ShowTyping();
        Say($"Type {Named(field, axis)} {FieldPanel.RangeText(field)}; Enter or a click elsewhere sets it, Esc keeps it.");
    }

    private void TypeName()
    {
        if (_typing == Typing.Name)
        {
            return; // a click on the name being typed keeps what is typed
        }
        EndGesture();
        _typing = Typing.Name;
        _typedField = null;
        _entry.Begin(Need(Level).Name, numeric: false);
        Engine.Text.Wanted = true;
        ShowTyping();
        Say("Type the level's name; Enter or a click elsewhere sets it, Esc keeps it.");
    }

    /// <summary>Takes the frame's typing: characters, Backspace, Enter. False when nothing is being typed.</summary>
    private bool HandleTyping()
    {
        if (!IsTyping)
        {
            return false;
        }
        var keys = Engine.Keys;
        if (_entry.Take(Engine.Text, keys.WentDown(Key.Backspace)))
        {
            ShowTyping();
        }
        if (keys.WentDown(Key.Enter))
        {
            CommitTyping(keepOpen: true);
        }
        return true;
    }

    /// <summary>
    /// Puts the typed value in the level as one undo step. A number out of the field's range goes in as typed, for
    /// the level's check to show like any other problem. Text that is no value for the field says why and, for
    /// Enter (<paramref name="keepOpen"/>), stays to be fixed; for a click elsewhere it is dropped.
    /// </summary>
    private void CommitTyping(bool keepOpen)
    {
        var level = Need(Level);
        if (_typing == Typing.Name)
        {
            string name = _entry.Text.Trim();
            StopTyping();
            level.Name = name;
            Say(name.Length > 0 ? $"Named the level \"{name}\"." : "The level has no name.");
            return;
        }
        var field = _typedField!;
        var piece = level.Pieces[_typedPiece];
        string? refusal = null;
        object? next = null;
        if (_entry.Number() is not { } number)
        {
            refusal = $"\"{_entry.Text}\" is not a number";
        }
        else if (WithTyped(PieceFieldValues.Get(piece, field), _typedAxis, number) is { } value)
        {
            next = value;
        }
        else
        {
            refusal = field.Kind == FieldKind.WholeNumber ? $"{field.Name} takes a whole number" : $"{_entry.Text} is too large";
        }
        if (next is null)
        {
            if (!keepOpen)
            {
                StopTyping();
            }
            Say(keepOpen ? $"{refusal}: type another, or Esc to keep {field.Name} as it was." : $"{refusal}: {field.Name} is as it was.", true);
            return;
        }
        StopTyping();
        level.Replace(piece.Index, PieceFieldValues.With(piece, field, next));
        Say($"{Named(field, _typedAxis)} set to {_entry.Text}.");
    }

    /// <summary><paramref name="value"/> with the typed number in <paramref name="axis"/>; null when the field cannot
    /// hold it (a fraction for a whole number, or past a float).</summary>
    private static object? WithTyped(object value, int axis, double number)
    {
        float n = (float)number;
        if (!float.IsFinite(n))
        {
            return null;
        }
        return value switch
        {
            Vector2 v => axis == 0 ? v with { X = n } : v with { Y = n },
            Vector3 v => axis switch { 0 => v with { X = n }, 1 => v with { Y = n }, _ => v with { Z = n } },
            int => number == Math.Floor(number) && number >= int.MinValue && number <= int.MaxValue ? (int)number : null,
            float => n,
            _ => null,
        };
    }

    /// <summary>"hp", or "position y" for one number of several.</summary>
    private static string Named(PieceField field, int axis) => field.Kind switch
    {
        FieldKind.Pair or FieldKind.Triple => $"{field.Name} {"xyz"[axis]}",
        _ => field.Name,
    };

    private static string WithArticle(PieceType type)
    {
        string name = PieceFields.NameOf(type);
        return ("aeiou".Contains(name[0], StringComparison.Ordinal) ? "an " : "a ") + name;
    }

    private void StopTyping()
    {
        if (!IsTyping)
        {
            return;
        }
        _typing = Typing.None;
        _typedField = null;
        _typedPiece = -1;
        Engine.Text.Wanted = false;
        ShowTyping();
        RefreshStatus();
        RefreshPanel();
    }

    /// <summary>The face of what is being typed into, or null.</summary>
    private Image? TypedFace() => _typing switch
    {
        Typing.Name => NameButton?.TargetGraphic as Image,
        Typing.Field => _typedField is { } field ? Panel?.SlotOf(field, _typedAxis)?.Edit.TargetGraphic as Image : null,
        _ => null,
    };

    /// <summary>Shows the typed text with its caret in the value typed into, lit, and every other value unlit.</summary>
    private void ShowTyping()
    {
        if (NameButton?.TargetGraphic is { } nameFace)
        {
            nameFace.Color = _typing == Typing.Name ? EditorArt.Typing : EditorArt.FieldFace;
        }
        if (_typing == Typing.Name && NameLabel is not null)
        {
            NameLabel.Text = "NAME  " + _entry.Shown;
        }
        if (Panel is null)
        {
            return;
        }
        foreach (var row in Panel.Rows)
        {
            foreach (var slot in row.Slots)
            {
                if (slot.Edit.TargetGraphic is { } face)
                {
                    face.Color = EditorArt.FieldFace;
                }
            }
        }
        if (_typing == Typing.Field && _typedField is { } field && Panel.SlotOf(field, _typedAxis) is { } typed)
        {
            typed.Value.Text = _entry.Shown;
            if (typed.Edit.TargetGraphic is { } face)
            {
                face.Color = EditorArt.Typing;
            }
        }
    }

    private void PollBot()
    {
        if (_botRun?.Result is not { } result)
        {
            return;
        }
        BotResult = result;
        _botRun.Dispose();
        _botRun = null;
        _botPath?.Show(result);
        Say(result.Completed ? "The bot finished the level: its path is drawn, its line is below." : "The bot did not finish the level: see why below.", !result.Completed);
    }

    private void Say(string text, bool problem = false)
    {
        if (Message is not null)
        {
            Message.Text = text;
            Message.Color = problem ? EditorArt.Problem : EditorArt.Dim;
        }
    }

    private static void Caption(Button? button, string text, bool on)
    {
        if (button is null)
        {
            return;
        }
        if (button.GetComponentInChildren<Label>() is { } label)
        {
            label.Text = text;
        }
        if (button.TargetGraphic is { } face)
        {
            face.Color = on ? EditorArt.ButtonOn : EditorArt.ButtonFace;
        }
    }

    private static void Interactable(Button? button, bool on)
    {
        if (button is not null)
        {
            button.Interactable = on;
        }
    }

    private static void Wire(Button? button, Action action) => button?.OnClick.AddListener(action);

    private static T Need<T>(T? value)
        where T : class =>
        value ?? throw new InvalidOperationException($"The editor screen needs its {typeof(T).Name}.");
}
