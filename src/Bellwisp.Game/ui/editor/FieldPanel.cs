using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Editor;

namespace Bellwisp.Game.UI.Editor;

/// <summary>
/// The panel with the selected piece's fields, one row each in the format's order: a number with a step down and
/// a step up for every axis, a switch for a flag. The rows are made once for the piece type with the most fields
/// and take the names of the fields they show, so that scripts reach them: <c>hpUpButton</c>,
/// <c>positionXDownButton</c>, <c>spinZUpButton</c>, <c>hookableButton</c>, and the numbers themselves, which a
/// click opens for typing, <c>hpValueButton</c>, <c>positionXValueButton</c>.
/// </summary>
internal sealed class FieldPanel
{
    /// <summary>The most fields a piece type has (a block, a propeller).</summary>
    public const int MaxRows = 6;

    public const int MaxAxes = 3;

    private static readonly string[] Axes = ["X", "Y", "Z"];

    /// <summary>Room for the title above the rows, in reference pixels.</summary>
    public const float TitleHeight = 60f;

    private readonly float _rowHeight;
    private readonly float _bottom;

    /// <param name="rowHeight">Height of a row, in reference pixels.</param>
    /// <param name="bottom">Where the panel's bottom edge stands above the screen's, in reference pixels.</param>
    public FieldPanel(GameObject root, Label title, FieldRow[] rows, float rowHeight, float bottom)
    {
        Root = root;
        Title = title;
        Rows = rows;
        _rowHeight = rowHeight;
        _bottom = bottom;
    }

    /// <summary>The panel's height for <paramref name="rows"/> rows.</summary>
    public float HeightFor(int rows) => TitleHeight + rows * _rowHeight;

    /// <summary>Where row <paramref name="row"/>'s centre is, from the centre of a panel of <paramref name="height"/>.</summary>
    public float RowY(int row, float height) => height / 2f - TitleHeight - _rowHeight * (row + 0.5f);

    public GameObject Root { get; }

    public Label Title { get; }

    public FieldRow[] Rows { get; }

    /// <summary>Takes a click on a row's step: the field, the axis (0 for a single number) and +1 or -1.</summary>
    public Action<PieceField, int, int>? Stepped { get; set; }

    /// <summary>Takes a click on a row's number: the field and the axis.</summary>
    public Action<PieceField, int>? Opened { get; set; }

    /// <summary>Takes a click on a row's switch.</summary>
    public Action<PieceField>? Toggled { get; set; }

    /// <summary>Shows <paramref name="piece"/>'s fields, or hides the panel for null.</summary>
    public void Show(LevelPiece? piece)
    {
        Root.SetActive(piece is not null);
        if (piece is null)
        {
            return;
        }
        Title.Text = $"{PieceFields.NameOf(piece.Type).ToUpperInvariant()}  #{piece.Index.ToString(CultureInfo.InvariantCulture)}";
        var fields = PieceFields.Of(piece.Type);
        // As tall as the piece's fields: a key's one row leaves the level above the palette in view.
        float height = HeightFor(fields.Count);
        if (Root.GetComponent<UiRect>() is { } rect && rect.SizeDelta.Y != height)
        {
            rect.SizeDelta = rect.SizeDelta with { Y = height };
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = _bottom + height / 2f };
            Title.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0f, height / 2f - 32f);
            for (int r = 0; r < Rows.Length; r++)
            {
                Rows[r].Root.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0f, RowY(r, height));
            }
        }
        for (int r = 0; r < Rows.Length; r++)
        {
            var row = Rows[r];
            bool used = r < fields.Count;
            row.Root.SetActive(used);
            row.Field = used ? fields[r] : null;
            if (used)
            {
                Fill(row, fields[r], PieceFieldValues.Get(piece, fields[r]));
            }
        }
    }

    /// <summary>How far one click steps a field, in its own unit.</summary>
    public static double StepOf(PieceField field) => field.Name switch
    {
        "rotation" or "speed" or "extraSpeed" => 15,
        "hp" or "score" or "spin" => 5,
        "radius" => 0.25,
        "centerOfMass" => 0.1,
        _ => 0.5,
    };

    /// <summary>The value one step from <paramref name="value"/> in <paramref name="direction"/>, kept in the field's
    /// range; null when the step would leave it.</summary>
    public static double? Step(PieceField field, double value, int direction)
    {
        double step = StepOf(field);
        double next = Math.Round((value + direction * step) / step) * step;
        next = Math.Round(next, 6);
        if (next > field.Max)
        {
            next = field.Max;
        }
        bool below = field.MinExclusive ? next <= field.Min : next < field.Min;
        return below || next == value ? null : next;
    }

    /// <summary>The slot showing <paramref name="field"/>'s <paramref name="axis"/>, or null while it is not shown.</summary>
    public FieldSlot? SlotOf(PieceField field, int axis)
    {
        foreach (var row in Rows)
        {
            if (row.Field?.Name == field.Name && row.Root.ActiveSelf && axis < row.Slots.Length)
            {
                return row.Slots[axis];
            }
        }
        return null;
    }

    /// <summary>A number as the panel shows it and as typing starts from.</summary>
    public static string Format(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The field's range as the panel shows it: "(0, 1000]".</summary>
    public static string RangeText(PieceField field) => field.Kind == FieldKind.Flag
        ? ""
        : $"{(field.MinExclusive ? "(" : "[")}{Format(field.Min)}, {Format(field.Max)}]";

    private static void Fill(FieldRow row, PieceField field, object value)
    {
        row.Name.Text = field.Name;
        row.Range.Text = RangeText(field);
        bool flag = field.Kind == FieldKind.Flag;
        row.Toggle.GameObject.SetActive(flag);
        if (flag)
        {
            row.Toggle.GameObject.Name = field.Name + "Button";
            row.ToggleText.Text = (bool)value ? "YES" : "NO";
        }
        float[] numbers = value switch
        {
            Vector2 v => [v.X, v.Y],
            Vector3 v => [v.X, v.Y, v.Z],
            float f => [f],
            int i => [i],
            _ => [],
        };
        for (int a = 0; a < row.Slots.Length; a++)
        {
            var slot = row.Slots[a];
            bool used = !flag && a < numbers.Length;
            slot.Root.SetActive(used);
            if (!used)
            {
                continue;
            }
            string axis = numbers.Length > 1 ? Axes[a] : "";
            slot.Down.GameObject.Name = $"{field.Name}{axis}DownButton";
            slot.Up.GameObject.Name = $"{field.Name}{axis}UpButton";
            slot.Edit.GameObject.Name = $"{field.Name}{axis}ValueButton";
            slot.Value.Text = axis.Length > 0 ? $"{axis.ToLowerInvariant()} {Format(numbers[a])}" : Format(numbers[a]);
        }
    }
}
