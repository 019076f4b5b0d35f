using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.UI;

/// <summary>
/// One thing for the host to draw, in screen pixels (origin bottom-left, y up). The shape is
/// <see cref="Rect"/> turned by <see cref="RotationDegrees"/> (counter-clockwise with y up, so clockwise on a
/// y-down surface) about the rect's own centre.
/// <list type="bullet">
/// <item>Horizontal and vertical fills are already cut: <see cref="Rect"/> is the visible part and
/// <see cref="FullRect"/> the whole element. Rects, rounded rects and textures draw <see cref="Rect"/>
/// (textures show <see cref="UvMin"/>..<see cref="UvMax"/> of the image); circles and rings draw the shape of
/// <see cref="FullRect"/> clipped to <see cref="Rect"/>.</item>
/// <item>A radial fill draws the sector from <see cref="FillStartDegrees"/> sweeping
/// <see cref="FillSweepDegrees"/> (negative is clockwise), angles counter-clockwise from +x with y up, the
/// element's rotation already included.</item>
/// </list>
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;

    public ScreenRect Rect;

    public ScreenRect FullRect;

    public float RotationDegrees;

    /// <summary>RGBA 0..1, tint and button state already applied.</summary>
    public Vector4 Color;

    /// <summary>Rounded rect corner radius in screen pixels.</summary>
    public float CornerRadius;

    /// <summary>Ring thickness in screen pixels, inwards from the outer radius (half the smaller side of <see cref="FullRect"/>).</summary>
    public float Thickness;

    public FillMethod FillMethod;

    public float FillAmount;

    public float FillStartDegrees;

    public float FillSweepDegrees;

    /// <summary>Texture coordinates of the visible part, (0, 0) at the image's bottom-left as shown on screen.</summary>
    public Vector2 UvMin;

    public Vector2 UvMax;

    public string? TexturePath;

    /// <summary>The label's string, referenced, not copied; <see cref="UiDrawList.RunsOf"/> splits it into runs.</summary>
    public string? Text;

    public int RunStart;

    public int RunCount;

    /// <summary>Font size in screen pixels.</summary>
    public float FontSize;

    public TextAlignment Alignment;

    public bool Bold;

    public bool Outline;

    public Vector4 OutlineColor;

    /// <summary>Text wider than <see cref="Rect"/> at <see cref="FontSize"/> is drawn smaller, just as wide as the rect.</summary>
    public bool ShrinkToFit;

    /// <summary>The object this came from, for debugging views.</summary>
    public GameObject? Source;
}
