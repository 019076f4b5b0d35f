using System.Numerics;

namespace Bellwisp.Game.UI.Editor;

/// <summary>The editor's colours and the sizes of what it draws over the level, in screen pixels.</summary>
internal static class EditorArt
{
    public static readonly Vector4 Grid = new(1f, 1f, 1f, 0.14f);
    public static readonly Vector4 Tower = new(1f, 0.84f, 0.36f, 0.9f);
    public static readonly Vector4 Start = new(0.4f, 1f, 0.6f, 1f);
    public static readonly Vector4 Selected = new(0.36f, 0.82f, 1f, 1f);
    public static readonly Vector4 Problem = new(1f, 0.3f, 0.3f, 1f);
    public static readonly Vector4 Zone = new(1f, 1f, 1f, 0.45f);
    public static readonly Vector4 Bar = new(0.08f, 0.07f, 0.16f, 0.94f);
    public static readonly Vector4 ButtonFace = new(0.22f, 0.2f, 0.36f, 1f);
    public static readonly Vector4 ButtonOn = new(0.24f, 0.56f, 0.86f, 1f);
    /// <summary>A value that a click opens for typing, and the same while it is typed in.</summary>
    public static readonly Vector4 FieldFace = new(0.04f, 0.04f, 0.1f, 1f);
    public static readonly Vector4 Typing = new(0.12f, 0.3f, 0.5f, 1f);
    public static readonly Vector4 Accent = new(0.24f, 0.72f, 0.4f, 1f);
    public static readonly Vector4 Text = new(0.96f, 0.95f, 0.91f, 1f);
    public static readonly Vector4 Dim = new(0.96f, 0.95f, 0.91f, 0.6f);

    /// <summary>How far above the field panel a selected piece is kept.</summary>
    public const float PanelClearance = 60f;

    /// <summary>Width of the grid, the marks and the outlines (reference pixels, like all the sizes here).</summary>
    public const float LinePixels = 4f;

    public const float OutlinePixels = 6f;

    /// <summary>Height of the tower's marks' text.</summary>
    public const float MarkTextPixels = 26f;

    /// <summary>Diameter of a handle, and how near a press must come to take it.</summary>
    public const float HandlePixels = 48f;

    public const float HandleReach = 44f;

    /// <summary>A press that moves less than this is a click, not a drag.</summary>
    public const float DragPixels = 12f;

    /// <summary>A press this near a piece's edge still takes the piece.</summary>
    public const float PickPixels = 8f;
}
