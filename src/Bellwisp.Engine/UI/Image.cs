/*
 * Turns one image element into a single draw command. Emit cuts horizontal and vertical fills
 * here, shrinking the rect and its texture coordinates together, while a radial fill keeps the
 * whole rect and passes a start angle and sweep to the host. The cut is made in layout pixels and
 * only then mapped to the screen, so it follows the element's scale and rotation.
 */
using System.Numerics;

namespace Bellwisp.Engine.UI;

/// <summary>A sprite drawn over the element's rect, tinted, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite Sprite { get; set; } = Sprite.Rect;

    public FillMethod FillMethod { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public FillOrigin FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise (as on a clock face) when set, counter-clockwise otherwise.</summary>
    public bool Clockwise { get; set; } = true;

    internal override void Emit(UiDrawList list, in UiFrame frame)
    {
        var color = EffectiveColor;
        // A fill of zero hides the image only when a fill method is set; with None the amount is
        // ignored.
        if (color.W <= 0f || (FillMethod != FillMethod.None && _fillAmount <= 0f))
        {
            return;
        }
        var full = frame.Rect;
        var visible = full;
        var uvMin = Vector2.Zero;
        var uvMax = Vector2.One;
        float a = _fillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == FillOrigin.Right)
                {
                    // Filling from the right keeps the right edge fixed: X 100, Width 200 and a =
                    // 0.25 give X 250, Width 50, with uvMin.X 0.75.
                    visible = full with { X = full.X + full.Width * (1f - a), Width = full.Width * a };
                    uvMin.X = 1f - a;
                }
                else
                {
                    visible = full with { Width = full.Width * a };
                    uvMax.X = a;
                }
                break;
            case FillMethod.Vertical:
                if (FillOrigin == FillOrigin.Top)
                {
                    visible = full with { Y = full.Y + full.Height * (1f - a), Height = full.Height * a };
                    uvMin.Y = 1f - a;
                }
                else
                {
                    visible = full with { Height = full.Height * a };
                    uvMax.Y = a;
                }
                break;
        }

        // The reference points into the list's array, so fill it before another Add, which may
        // replace that array. Add clears the slot, so fields not set here stay at default.
        ref var c = ref list.Add();
        c.Kind = Sprite.Shape switch
        {
            SpriteShape.RoundedRect => UiDrawKind.RoundedRect,
            SpriteShape.Circle => UiDrawKind.Circle,
            SpriteShape.Ring => UiDrawKind.Ring,
            SpriteShape.Texture => UiDrawKind.Texture,
            _ => UiDrawKind.FillRect,
        };
        c.Rect = frame.ToScreenRect(visible, out float rotation, out float scale);
        c.FullRect = frame.ToScreenRect(full, out _, out _);
        c.RotationDegrees = rotation;
        c.Color = color;
        c.CornerRadius = Sprite.CornerRadius * frame.Scale * scale;
        c.Thickness = Sprite.Thickness * frame.Scale * scale;
        c.FillMethod = FillMethod;
        c.FillAmount = FillMethod == FillMethod.None ? 1f : a;
        if (FillMethod == FillMethod.Radial360)
        {
            // Angles are in screen space, so the element's rotation is added. A clockwise quarter
            // fill from the top, unrotated, starts at 90 and sweeps -90.
            c.FillStartDegrees = OriginDegrees(FillOrigin) + rotation;
            c.FillSweepDegrees = 360f * a * (Clockwise ? -1f : 1f);
        }
        c.UvMin = uvMin;
        c.UvMax = uvMax;
        c.TexturePath = Sprite.TexturePath;
        c.Source = GameObject;
    }

    private static float OriginDegrees(FillOrigin origin) => origin switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Left => 180f,
        FillOrigin.Bottom => 270f,
        _ => 90f,
    };
}
