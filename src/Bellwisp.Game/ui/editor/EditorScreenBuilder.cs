/*
 * Creates the object tree of the level editor's screen in code and hands back the screen component
 * with its references filled in. Build runs BuildTree inside the DetachedUi.Instantiate callback,
 * then puts the level, the tools and the file data on the screen. BuildTree makes the handles, top
 * bar, field panel, palette and problem note in that order, which matters because later siblings
 * are drawn over earlier ones. Only the field panel's buttons get click handlers here, and these
 * forward presses through the panel's Opened, Stepped and Toggled callbacks; the other buttons are
 * just stored for the screen to use.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Editor;
using Bellwisp.Game.Gameplay;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.UI.Editor;

/// <summary>
/// Lays out the level editor on the 1080×1920 reference: two rows of buttons and the status lines at the top,
/// the palette in two rows at the bottom, the field panel over the palette while one piece is selected, and the
/// handles and the problem's note, which follow the level. Buttons are named after the screen's fields.
/// </summary>
public static class EditorScreenBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so a bar hung from Top needs a
    /// negative y offset and one standing on Bottom a positive one.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    private const float ButtonWidth = 168f;
    private const float ButtonHeight = 92f;
    /// <summary>
    /// Distance between button centres: 176 against a width of 168 leaves a gap of 8. Six columns
    /// centred on 2.5 run from -440 to 440, so the outer edges lie at ±524, inside the 1080 wide
    /// bar.
    /// </summary>
    private const float ButtonPitch = 176f;
    /// <summary>
    /// A field row is 58 high and its buttons 50, which leaves 4 free above and below.
    /// </summary>
    private const float RowHeight = 58f;
    /// <summary>
    /// Height of the palette bar and also the level on which the field panel stands, so changing it
    /// moves both.
    /// </summary>
    private const float PaletteTop = 236f;
    /// <summary>Height of the bar of buttons and status lines at the top, in reference pixels.</summary>
    public const float TopBarHeight = 416f;

    /// <summary>Builds the screen into the scene; it binds to the game state before its first frame and shows only
    /// in the Editor state.</summary>
    public static EditorScreen Build(GameEngine engine, EditorLevel level, LevelBuilder builder, EngineCamera camera,
        ILevelBotCheck botCheck, string fileText, int levelNumber = 0, int sortOrder = 0)
        => DetachedUi.Instantiate(engine, null, (out EditorScreen screen) =>
        {
            // The tree comes first because the screen component is created with its root; the
            // assignments below need it.
            var root = BuildTree(sortOrder, out screen);
            screen.Level = level;
            screen.Builder = builder;
            screen.Camera = camera;
            screen.BotCheck = botCheck;
            screen.FileText = fileText;
            screen.LevelNumber = levelNumber;
            return root;
        });

    /// <summary>
    /// Creates the objects and fills the screen's references to them, but leaves the level, camera
    /// and other data to Build.
    /// </summary>
    private static GameObject BuildTree(int sortOrder, out EditorScreen screen)
    {
        var root = DetachedUi.ScreenRoot(sortOrder, out screen);

        // Under the bars: they follow the level and must not hide a button.
        screen.ResizeHandle = Handle(root, nameof(EditorScreen.ResizeHandle), GameScreenBuilder.White);
        screen.TurnHandle = Handle(root, nameof(EditorScreen.TurnHandle), GameScreenBuilder.Gold);
        // A ring tells the turn handle from the resize handle's disc.
        DetachedUi.Image(screen.TurnHandle.GameObject, "Hole", Vector2.Zero, new Vector2(EditorArt.HandlePixels - 30f), Sprite.Circle, GameScreenBuilder.Ink);

        // The offset places the bar's centre, so half the height downwards puts its upper edge on
        // the screen's top edge. Children are then placed from that centre, from 208 at the top to
        // -208 at the bottom.
        var bar = DetachedUi.Image(root, "TopBar", new Vector2(0f, -TopBarHeight / 2f), new Vector2(1080f, TopBarHeight), Sprite.Rect, EditorArt.Bar, Top);
        bar.RaycastTarget = true; // a press on the bar is not a press on the level
        screen.TopBar = bar.GetComponent<UiRect>();
        // Each caption array runs parallel to its name array, and one loop over first.Length fills
        // both rows, so all four arrays must keep the same length and order.
        string[] first = [nameof(EditorScreen.UndoButton), nameof(EditorScreen.RedoButton), nameof(EditorScreen.DuplicateButton),
            nameof(EditorScreen.DeleteButton), nameof(EditorScreen.GridButton), nameof(EditorScreen.BoxButton)];
        string[] firstCaptions = ["UNDO", "REDO", "COPY", "DELETE", "GRID ON", "BOX"];
        string[] second = [nameof(EditorScreen.ZoomOutButton), nameof(EditorScreen.ZoomInButton), nameof(EditorScreen.FitButton),
            nameof(EditorScreen.SaveButton), nameof(EditorScreen.PlayTestButton), nameof(EditorScreen.BotButton)];
        string[] secondCaptions = ["ZOOM -", "ZOOM +", "FIT", "SAVE", "PLAY", "ASK BOT"];
        var buttons = new Dictionary<string, Button>();
        for (int i = 0; i < first.Length; i++)
        {
            // The 2.5 is the middle of the indexes 0 to 5; another number of buttons per row needs
            // another centre.
            float x = (i - 2.5f) * ButtonPitch;
            buttons[first[i]] = Button(bar.GameObject, first[i], new Vector2(x, 146f), firstCaptions[i]);
            buttons[second[i]] = Button(bar.GameObject, second[i], new Vector2(x, 42f), secondCaptions[i]);
        }
        // Recoloured after the loop because the Button helper gives every button the same face
        // colour.
        buttons[nameof(EditorScreen.SaveButton)].TargetGraphic!.Color = EditorArt.Accent;
        buttons[nameof(EditorScreen.PlayTestButton)].TargetGraphic!.Color = EditorArt.Accent;
        screen.UndoButton = buttons[nameof(EditorScreen.UndoButton)];
        screen.RedoButton = buttons[nameof(EditorScreen.RedoButton)];
        screen.DuplicateButton = buttons[nameof(EditorScreen.DuplicateButton)];
        screen.DeleteButton = buttons[nameof(EditorScreen.DeleteButton)];
        screen.GridButton = buttons[nameof(EditorScreen.GridButton)];
        screen.BoxButton = buttons[nameof(EditorScreen.BoxButton)];
        screen.ZoomOutButton = buttons[nameof(EditorScreen.ZoomOutButton)];
        screen.ZoomInButton = buttons[nameof(EditorScreen.ZoomInButton)];
        screen.FitButton = buttons[nameof(EditorScreen.FitButton)];
        screen.SaveButton = buttons[nameof(EditorScreen.SaveButton)];
        screen.PlayTestButton = buttons[nameof(EditorScreen.PlayTestButton)];
        screen.BotButton = buttons[nameof(EditorScreen.BotButton)];

        // The level's name is a button as wide as the status lines; its empty caption is the label
        // kept as NameLabel, found as the button's child.
        screen.NameButton = Button(bar.GameObject, nameof(EditorScreen.NameButton), new Vector2(0f, -36f), "", new Vector2(1040f, 52f), 32f);
        screen.NameButton.TargetGraphic!.Color = EditorArt.FieldFace;
        screen.NameLabel = screen.NameButton.GetComponentInChildren<Label>()!;
        screen.NameLabel.Bold = false;
        screen.FileLabel = Line(bar.GameObject, nameof(EditorScreen.FileLabel), -88f, 28f, EditorArt.Dim);
        screen.Status = Line(bar.GameObject, nameof(EditorScreen.Status), -130f, 32f, EditorArt.Text);
        screen.Message = Line(bar.GameObject, nameof(EditorScreen.Message), -174f, 30f, EditorArt.Dim);
        screen.Message.Text = "Choose a piece below, then press on the level to place it.";

        screen.Panel = BuildPanel(root);
        screen.Palette = BuildPalette(root, screen);
        // Over the panel, so that a problem stays readable next to a piece under it.
        screen.ProblemNote = BuildProblemNote(root);
        return root;
    }

    /// <summary>
    /// Makes one button per PieceType value and returns them keyed by type; it also sets the
    /// screen's PaletteBar.
    /// </summary>
    private static Dictionary<PieceType, Button> BuildPalette(GameObject root, EditorScreen screen)
    {
        var bar = DetachedUi.Image(root, "PaletteBar", new Vector2(0f, PaletteTop / 2f), new Vector2(1080f, PaletteTop), Sprite.Rect, EditorArt.Bar, Bottom);
        bar.RaycastTarget = true;
        screen.PaletteBar = bar.GetComponent<UiRect>();
        var palette = new Dictionary<PieceType, Button>();
        var types = Enum.GetValues<PieceType>();
        for (int i = 0; i < types.Length; i++)
        {
            // Six buttons to a row: index 7 gives row 1, column 1, thus x = -264 and y = -54. The
            // bar has room for two rows, so a thirteenth type would be centred at y = -162, below
            // the bar's lower edge at -118.
            int row = i / 6, column = i % 6;
            var position = new Vector2((column - 2.5f) * ButtonPitch, 54f - row * 108f);
            string name = "Palette" + types[i];
            // Invariant upper case keeps the captions the same under every system language.
            palette[types[i]] = Button(bar.GameObject, name, position, PieceFields.NameOf(types[i]).ToUpperInvariant());
        }
        return palette;
    }

    /// <summary>
    /// Builds every row with all its slots and a toggle up front, and leaves the whole panel
    /// inactive.
    /// </summary>
    private static FieldPanel BuildPanel(GameObject root)
    {
        float height = FieldPanel.TitleHeight + FieldPanel.MaxRows * RowHeight;
        // The centre lies half the panel's height above PaletteTop, so the panel's lower edge
        // meets the palette's upper edge. The alpha of 0.78 lets the level show through.
        var panel = DetachedUi.Image(root, "FieldPanel", new Vector2(0f, PaletteTop + height / 2f), new Vector2(1080f, height), Sprite.Rect, EditorArt.Bar with { W = 0.78f }, Bottom);
        panel.RaycastTarget = true;
        var title = DetachedUi.Label(panel.GameObject, "PanelTitle", new Vector2(0f, height / 2f - 32f), new Vector2(1000f, 50f), "", 38f, GameScreenBuilder.Gold);
        var rows = new FieldRow[FieldPanel.MaxRows];
        // Created before its rows exist, since the loop needs it for RowY and the click handlers
        // capture it; the loop then fills the array.
        var result = new FieldPanel(panel.GameObject, title, rows, RowHeight, PaletteTop);
        for (int r = 0; r < rows.Length; r++)
        {
            float y = result.RowY(r, height);
            var rowRoot = DetachedUi.Rect(panel.GameObject, $"Row{r}", new Vector2(0f, y), new Vector2(1080f, RowHeight)).GameObject;
            var name = DetachedUi.Label(rowRoot, "Name", new Vector2(-400f, 9f), new Vector2(230f, 36f), "", 32f, EditorArt.Text);
            name.Alignment = TextAlignment.MiddleLeft;
            name.ShrinkToFit = true;
            var range = DetachedUi.Label(rowRoot, "Range", new Vector2(-400f, -17f), new Vector2(230f, 22f), "", 22f, EditorArt.Dim);
            range.Alignment = TextAlignment.MiddleLeft;
            range.Bold = false;
            range.ShrinkToFit = true;
            var slots = new FieldSlot[FieldPanel.MaxAxes];
            // Declared before the slots so that their handlers can capture the variable. It gets
            // its value after the slot loop, and the handlers read it only when clicked.
            var row = default(FieldRow);
            for (int a = 0; a < slots.Length; a++)
            {
                // A for loop shares one variable among its lambdas, so without this copy every
                // handler would see the final value of a, which is slots.Length.
                int axis = a;
                // Slots are centred at -130, 140 and so on, 270 apart; a third would be at 410 and
                // end at 540, exactly the panel's right edge.
                var slotRoot = DetachedUi.Rect(rowRoot, $"Slot{a}", new Vector2(-130f + a * 270f, 0f), new Vector2(260f, RowHeight)).GameObject;
                var down = Button(slotRoot, "Down", new Vector2(-96f, 0f), "-", new Vector2(64f, 50f), 44f);
                var edit = Button(slotRoot, "Value", Vector2.Zero, "", new Vector2(120f, 50f), 32f);
                edit.TargetGraphic!.Color = EditorArt.FieldFace;
                var value = edit.GetComponentInChildren<Label>()!;
                value.Bold = false;
                var up = Button(slotRoot, "Up", new Vector2(96f, 0f), "+", new Vector2(64f, 50f), 44f);
                slots[a] = new FieldSlot(slotRoot, down, edit, value, up);
                edit.OnClick.AddListener(() =>
                {
                    // A row with no field assigned ignores the press. The field is read at click
                    // time, so the handler follows whatever the row shows then.
                    if (row!.Field is { } field)
                    {
                        result.Opened?.Invoke(field, axis);
                    }
                });
                down.OnClick.AddListener(() => Step(result, row!, axis, -1));
                up.OnClick.AddListener(() => Step(result, row!, axis, 1));
            }
            // Takes the same place as the first slot, so a row can show either its slots or its
            // toggle, not both.
            var toggle = Button(rowRoot, "Toggle", new Vector2(-130f, 0f), "YES", new Vector2(200f, 50f), 34f);
            row = new FieldRow(rowRoot, name, range, slots, toggle, toggle.GetComponentInChildren<Label>()!);
            var thisRow = row;
            toggle.OnClick.AddListener(() =>
            {
                if (thisRow.Field is { } field)
                {
                    result.Toggled?.Invoke(field);
                }
            });
            rows[r] = row;
        }
        panel.GameObject.SetActive(false);
        return result;
    }

    /// <summary>
    /// Passes a press on minus or plus on as direction -1 or 1; nothing happens while the row has
    /// no field or no one has set Stepped.
    /// </summary>
    private static void Step(FieldPanel panel, FieldRow row, int axis, int direction)
    {
        if (row.Field is { } field)
        {
            panel.Stepped?.Invoke(field, axis, direction);
        }
    }

    private static Label BuildProblemNote(GameObject root)
    {
        // Anchored to the lower left corner, as the handles are, so a position that follows the
        // level is measured from there.
        var note = DetachedUi.Label(root, nameof(EditorScreen.ProblemNote), Vector2.Zero, new Vector2(900f, 60f), "", 34f, EditorArt.Problem, Vector2.Zero);
        note.Outline = true;
        note.OutlineColor = GameScreenBuilder.Ink;
        note.ShrinkToFit = true;
        note.GameObject.SetActive(false);
        return note;
    }

    /// <summary>
    /// Builds a dark disc with a coloured one 12 smaller on it, which leaves a 6 wide rim, and
    /// starts it inactive. The returned image is the outer disc, so moving or showing it carries
    /// the face along.
    /// </summary>
    private static Image Handle(GameObject root, string name, Vector4 color)
    {
        var ring = DetachedUi.Image(root, name, Vector2.Zero, new Vector2(EditorArt.HandlePixels), Sprite.Circle, GameScreenBuilder.Ink, Vector2.Zero);
        DetachedUi.Image(ring.GameObject, "Face", Vector2.Zero, new Vector2(EditorArt.HandlePixels - 12f), Sprite.Circle, color);
        ring.GameObject.SetActive(false);
        return ring;
    }

    private static Label Line(GameObject bar, string name, float y, float size, Vector4 color)
    {
        var label = DetachedUi.Label(bar, name, new Vector2(0f, y), new Vector2(1040f, 40f), "", size, color);
        label.ShrinkToFit = true;
        label.Bold = false;
        return label;
    }

    /// <summary>
    /// Makes a button from a face image and a child label. Without a size it takes the standard 168
    /// by 92, and the caption gets 12 less in width and 8 less in height, shrinking to fit. Callers
    /// rely on TargetGraphic being set and on the label being the only one below the button.
    /// </summary>
    private static Button Button(GameObject parent, string name, Vector2 position, string caption, Vector2? size = null, float fontSize = 34f)
    {
        var face = DetachedUi.Image(parent, name, position, size ?? new Vector2(ButtonWidth, ButtonHeight), Sprite.RoundedRect(18f), EditorArt.ButtonFace);
        face.RaycastTarget = true;
        var label = DetachedUi.Label(face.GameObject, "Caption", Vector2.Zero, (size ?? new Vector2(ButtonWidth, ButtonHeight)) - new Vector2(12f, 8f), caption, fontSize, EditorArt.Text);
        label.ShrinkToFit = true;
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = new Vector4(0.8f, 0.8f, 0.8f, 1f);
        return button;
    }
}
