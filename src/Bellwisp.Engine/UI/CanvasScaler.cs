using System.Numerics;

namespace Bellwisp.Engine.UI;

/// <summary>
/// How reference pixels map to screen pixels. The default, <see cref="CanvasScaleMode.Expand"/> against the
/// 1080×1920 portrait reference, keeps every point of the reference layout on screen at any window aspect:
/// a wider window gets a canvas wider than 1080 reference pixels, a taller one a canvas taller than 1920.
/// Anchors then place edge-bound elements at the real screen edges.
/// </summary>
public sealed class CanvasScaler
{
    public static readonly Vector2 PortraitReference = new(1080f, 1920f);

    public static CanvasScaler Default { get; } = new();

    public Vector2 ReferenceResolution { get; init; } = PortraitReference;

    public CanvasScaleMode Mode { get; init; } = CanvasScaleMode.Expand;

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0f || screenHeight <= 0f)
        {
            return 1f;
        }
        float byWidth = screenWidth / ReferenceResolution.X;
        float byHeight = screenHeight / ReferenceResolution.Y;
        return Mode switch
        {
            CanvasScaleMode.Expand => MathF.Min(byWidth, byHeight),
            CanvasScaleMode.MatchHeight => byHeight,
            CanvasScaleMode.MatchWidth => byWidth,
            _ => 1f,
        };
    }
}
