namespace Bellwisp.Engine.UI;

/// <summary>Where a fill starts. <see cref="Auto"/> is left for horizontal, bottom for vertical and top for radial.</summary>
public enum FillOrigin
{
    Auto,
    Left,
    Right,
    Bottom,
    Top,
}
