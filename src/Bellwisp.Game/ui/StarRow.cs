using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.UI;

/// <summary>Lights the star glyphs that the rating fill covers, so the chosen stars read at a glance.</summary>
/// <remarks>It rests while its popup's canvas is off, and the canvas has it light the glyphs as it shows again.</remarks>
public sealed class StarRow : Component, IUpdatable, ICanvasShownListener
{
    private Canvas? _canvas;
    private bool _canvasLooked;

    /// <summary>The rating fill; its amount is the share of lit stars.</summary>
    public Image? Fill { get; set; }

    /// <summary>The star glyphs, first star first.</summary>
    public Label[] Glyphs { get; set; } = [];

    public Vector4 LitColor { get; set; } = Vector4.One;

    public Vector4 UnlitColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>How many glyphs the fill lights.</summary>
    public int LitCount => Fill == null ? 0 : (int)MathF.Round(Fill.FillAmount * Glyphs.Length);

    void IUpdatable.Update()
    {
        if (!_canvasLooked)
        {
            _canvasLooked = true;
            _canvas = GetComponentInParent<Canvas>();
        }
        // Nothing of a closed popup is drawn.
        if (_canvas != null && !_canvas.IsActiveAndEnabled)
        {
            return;
        }
        Light();
    }

    void ICanvasShownListener.OnCanvasShown() => Light();

    private void Light()
    {
        int lit = LitCount;
        for (int i = 0; i < Glyphs.Length; i++)
        {
            Glyphs[i].Color = i < lit ? LitColor : UnlitColor;
        }
    }
}
