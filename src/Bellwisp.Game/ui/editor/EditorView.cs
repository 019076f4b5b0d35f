using System.Numerics;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.UI.Editor;

/// <summary>
/// Where the editor looks: the level point at the middle of the screen and the camera's distance from the level
/// plane. The camera looks straight at the plane, so a screen offset from the middle is a level offset that grows
/// with the distance; zooming about a point keeps that point under the pointer.
/// </summary>
public sealed class EditorView
{
    /// <summary>Closest to the plane: a peg fills a good part of the screen.</summary>
    public const float MinDistance = 12f;

    /// <summary>Farthest: the whole shaft with its tower, the tallest levels included.</summary>
    public const float MaxDistance = 1600f;

    /// <summary>How far the middle of the view may go from the ball's start, in level units.</summary>
    public const float MaxReach = 5000f;

    public EditorView(float fieldOfView, Vector2 center, float distance)
    {
        FieldOfView = fieldOfView;
        Center = center;
        Distance = Math.Clamp(distance, MinDistance, MaxDistance);
    }

    /// <summary>The camera's vertical field of view in degrees.</summary>
    public float FieldOfView { get; }

    public Vector2 Center { get; private set; }

    public float Distance { get; private set; }

    /// <summary>Screen pixels per level unit on the plane, on a screen <paramref name="screenHeight"/> pixels high.</summary>
    public float PixelsPerUnit(float screenHeight) => screenHeight / (2f * Distance * MathF.Tan(FieldOfView * MathF.PI / 360f));

    /// <summary>The level point under <paramref name="screenPoint"/> (pixels, origin bottom-left).</summary>
    public Vector2 ToLevel(Vector2 screenPoint, Vector2 screenSize) =>
        Center + (screenPoint - screenSize / 2f) / PixelsPerUnit(screenSize.Y);

    public Vector2 ToScreen(Vector2 levelPoint, Vector2 screenSize) =>
        screenSize / 2f + (levelPoint - Center) * PixelsPerUnit(screenSize.Y);

    /// <summary>Moves the level with the pointer by <paramref name="screenDelta"/> pixels.</summary>
    public void Pan(Vector2 screenDelta, float screenHeight) => MoveTo(Center - screenDelta / PixelsPerUnit(screenHeight));

    /// <summary>Comes closer by <paramref name="factor"/> (above 1) or goes back (below 1), keeping the level point
    /// under <paramref name="screenPoint"/> where it is on the screen.</summary>
    public void Zoom(float factor, Vector2 screenPoint, Vector2 screenSize)
    {
        var anchor = ToLevel(screenPoint, screenSize);
        float distance = Math.Clamp(Distance / factor, MinDistance, MaxDistance);
        float kept = distance / Distance;
        Distance = distance;
        MoveTo(anchor + (Center - anchor) * kept);
    }

    /// <summary>Shows the level box from <paramref name="min"/> to <paramref name="max"/> whole, with a margin, in
    /// the part <paramref name="open"/> of a screen of <paramref name="screenSize"/> that the bars leave free.</summary>
    public void Fit(Vector2 min, Vector2 max, Vector2 screenSize, ScreenRect open, float margin = 1.1f)
    {
        var size = (max - min) * margin;
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        // Pixels per unit is screenHeight / (2 distance tan): the box's height must fit the open height, its width the open width.
        float byHeight = size.Y * screenSize.Y / (2f * tan * MathF.Max(open.Height, 1f));
        float byWidth = size.X * screenSize.Y / (2f * tan * MathF.Max(open.Width, 1f));
        Distance = Math.Clamp(MathF.Max(byHeight, byWidth), MinDistance, MaxDistance);
        // The box's middle goes to the open part's middle.
        MoveTo((min + max) / 2f - (open.Center - screenSize / 2f) / PixelsPerUnit(screenSize.Y));
    }

    public void MoveTo(Vector2 center) =>
        Center = Vector2.Clamp(center, new Vector2(-MaxReach), new Vector2(MaxReach));
}
