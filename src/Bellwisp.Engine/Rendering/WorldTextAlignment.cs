namespace Bellwisp.Engine.Rendering;

/// <summary>Where a world label sits horizontally relative to its anchor; vertically it is always centred.</summary>
public enum WorldTextAlignment
{
    Left,
    Center,
    Right,
}
