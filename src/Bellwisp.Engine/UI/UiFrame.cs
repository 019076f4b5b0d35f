using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.UI;

/// <summary>
/// Where one element sits: its rect in layout pixels (the screen's pixels before any scale or rotation of it
/// or its ancestors), the matrix from layout pixels to the screen, and the canvas's pixels per reference pixel.
/// </summary>
internal readonly struct UiFrame
{
    private const float Rad2Deg = 180f / MathF.PI;

    public UiFrame(ScreenRect rect, Matrix3x2 toScreen, float scale)
    {
        Rect = rect;
        ToScreen = toScreen;
        Scale = scale;
    }

    public ScreenRect Rect { get; }

    public Matrix3x2 ToScreen { get; }

    public float Scale { get; }

    public static UiFrame Root(float screenWidth, float screenHeight, float scale) =>
        new(new ScreenRect(0f, 0f, screenWidth, screenHeight), Matrix3x2.Identity, scale);

    /// <summary>The frame of a child element; an object without a <see cref="UiRect"/> fills its parent.</summary>
    public UiFrame Child(UiRect? rect, Transform transform, float extraScale)
    {
        ScreenRect r;
        Vector2 pivot;
        if (rect is null)
        {
            r = Rect;
            pivot = r.Center;
        }
        else
        {
            var parentMin = Rect.Min;
            var parentSize = Rect.Size;
            var anchorMin = parentMin + rect.AnchorMin * parentSize;
            var anchorMax = parentMin + rect.AnchorMax * parentSize;
            var size = anchorMax - anchorMin + rect.SizeDelta * Scale;
            pivot = anchorMin + (anchorMax - anchorMin) * rect.Pivot + rect.AnchoredPosition * Scale;
            var min = pivot - size * rect.Pivot;
            r = new ScreenRect(min.X, min.Y, size.X, size.Y);
        }
        var q = transform.LocalRotation;
        var scale = transform.LocalScale;
        // The z part of the rotation (UI turns only about z); most elements do not turn, and skip the Atan2.
        float angle = q.Z == 0f ? 0f : 2f * MathF.Atan2(q.Z, q.W);
        var matrix = ToScreen;
        if (scale.X != 1f || scale.Y != 1f || extraScale != 1f || angle != 0f)
        {
            var local = Matrix3x2.CreateScale(scale.X * extraScale, scale.Y * extraScale, pivot)
                * Matrix3x2.CreateRotation(angle, pivot);
            matrix = local * ToScreen;
        }
        return new UiFrame(r, matrix, Scale);
    }

    public Vector2 ToScreenPoint(Vector2 layoutPoint) => Vector2.Transform(layoutPoint, ToScreen);

    public bool Contains(Vector2 screenPoint)
    {
        var m = ToScreen;
        if (m.M12 == 0f && m.M21 == 0f && m.M11 != 0f && m.M22 != 0f)
        {
            // Only scaled and moved (the usual case): undone without inverting the matrix.
            return Rect.Contains(new Vector2((screenPoint.X - m.M31) / m.M11, (screenPoint.Y - m.M32) / m.M22));
        }
        if (!Matrix3x2.Invert(m, out var inverse))
        {
            return false; // scaled to nothing
        }
        return Rect.Contains(Vector2.Transform(screenPoint, inverse));
    }

    /// <summary>Maps a rect of this frame's layout space to the screen: an unrotated rect about the true centre
    /// plus the rotation. Shear from non-uniform scale under a rotated parent is dropped.</summary>
    public ScreenRect ToScreenRect(ScreenRect layoutRect, out float rotationDegrees, out float uniformScale)
    {
        var m = ToScreen;
        var center = Vector2.Transform(layoutRect.Center, m);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        rotationDegrees = m.M12 == 0f && m.M11 >= 0f ? 0f : MathF.Atan2(m.M12, m.M11) * Rad2Deg;
        uniformScale = MathF.Min(sx, sy);
        float w = layoutRect.Width * sx;
        float h = layoutRect.Height * sy;
        return new ScreenRect(center.X - w * 0.5f, center.Y - h * 0.5f, w, h);
    }

    /// <summary>Screen pixels per layout pixel along y, for font sizes.</summary>
    public float VerticalScale => MathF.Sqrt(ToScreen.M21 * ToScreen.M21 + ToScreen.M22 * ToScreen.M22);
}
