namespace Bellwisp.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Scale by the smaller of width/ref and height/ref: the whole reference layout stays visible and
    /// the canvas grows along the other axis.</summary>
    Expand,

    /// <summary>Scale by screen height / reference height; a narrow window crops the sides.</summary>
    MatchHeight,

    /// <summary>Scale by screen width / reference width; a wide window crops top and bottom.</summary>
    MatchWidth,

    /// <summary>One reference pixel is one screen pixel.</summary>
    ConstantPixelSize,
}
