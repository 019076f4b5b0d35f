using System.Numerics;

namespace Bellwisp.Engine.UI;

/// <summary>
/// A text label. With <see cref="RichText"/> set, <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) and
/// <c>&lt;b&gt;</c> spans change colour and weight; other text is shown as written. Labels do not take the
/// pointer unless <see cref="Graphic.RaycastTarget"/> is set, so a label never blocks the game by accident.
/// </summary>
public sealed class Label : Graphic
{
    public Label()
    {
        RaycastTarget = false;
    }

    public string Text { get; set; } = string.Empty;

    /// <summary>In reference pixels.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public bool Bold { get; set; }

    public bool Outline { get; set; }

    public Vector4 OutlineColor { get; set; } = new(0f, 0f, 0f, 1f);

    public bool RichText { get; set; }

    /// <summary>The host draws text that would be wider than the rect at <see cref="FontSize"/> smaller, so that it
    /// fits the rect's width (counters whose values can grow past their room set this).</summary>
    public bool ShrinkToFit { get; set; }

    internal override void Emit(UiDrawList list, in UiFrame frame)
    {
        var color = EffectiveColor;
        string text = Text;
        if (color.W <= 0f || string.IsNullOrEmpty(text))
        {
            return;
        }
        int runStart = list.RunCount;
        if (RichText)
        {
            RichTextParser.AddRuns(text, color, Bold, list);
        }
        else
        {
            list.AddRun(0, text.Length, color, Bold);
        }
        ref var c = ref list.Add();
        c.Kind = UiDrawKind.Text;
        c.Rect = frame.ToScreenRect(frame.Rect, out float rotation, out _);
        c.FullRect = c.Rect;
        c.RotationDegrees = rotation;
        c.Color = color;
        c.Text = text;
        c.RunStart = runStart;
        c.RunCount = list.RunCount - runStart;
        c.FontSize = FontSize * frame.Scale * frame.VerticalScale;
        c.Alignment = Alignment;
        c.Bold = Bold;
        c.Outline = Outline;
        c.OutlineColor = OutlineColor * new Vector4(1f, 1f, 1f, color.W);
        c.ShrinkToFit = ShrinkToFit;
        c.FillAmount = 1f;
        c.Source = GameObject;
    }
}
