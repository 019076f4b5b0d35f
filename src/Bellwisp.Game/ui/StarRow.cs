using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.UI;

/// <summary>Lights the star glyphs that the rating fill covers, so the chosen stars read at a glance.</summary>
/// <remarks>It rests while its popup's canvas is off, and the canvas has it light the glyphs as it shows again.</remarks>
public sealed class StarRow : CanvasLook
{
    /// <summary>The rating fill; its amount is the share of lit stars.</summary>
    public Image? Fill { get; set; }

    /// <summary>The star glyphs, first star first.</summary>
    public Label[] Glyphs { get; set; } = [];

    public Vector4 LitColor { get; set; } = Vector4.One;

    public Vector4 UnlitColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>How many glyphs the fill lights.</summary>
    public int LitCount => Fill == null ? 0 : (int)MathF.Round(Fill.FillAmount * Glyphs.Length);

    protected override void Refresh()
    {
        int lit = LitCount;
        for (int i = 0; i < Glyphs.Length; i++)
        {
            Glyphs[i].Color = i < lit ? LitColor : UnlitColor;
        }
    }
}
