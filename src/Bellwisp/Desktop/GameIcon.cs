using System.Numerics;

namespace Bellwisp.Desktop;

/// <summary>
/// The game's icon, drawn in code at any size: a coral ball on a cream rope hanging from a sunflower hook, on
/// the night-indigo tile of the first level's colours. Pixels are RGBA, row 0 at the top, each one the shapes'
/// coverage sampled 4 × 4 times so that the small sizes stay smooth.
/// </summary>
internal static class GameIcon
{
    /// <summary>The sizes desktops ask for: title bars and task bars (16–48), menus and docks (64–256).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    public static readonly Vector4 Tile = Rgb(0x2B2D5C);
    public static readonly Vector4 Ball = Rgb(0xFF8A65);
    public static readonly Vector4 Rope = Rgb(0xF6F1E9);
    public static readonly Vector4 Hook = Rgb(0xFFD166);
    private static readonly Vector4 Glint = Rgb(0xFFD3C2);

    private const int Samples = 4;

    // The shapes in the unit square, y down.
    private static readonly Vector2 HookAt = new(0.68f, 0.20f);
    private static readonly Vector2 BallAt = new(0.38f, 0.63f);
    private const float HookRadius = 0.075f;
    private const float BallRadius = 0.19f;
    private const float RopeHalfWidth = 0.028f;
    private const float TileRadius = 0.22f;

    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var pixels = new byte[size * size * 4];
        float step = 1f / (size * Samples);
        for (int row = 0; row < size; row++)
        {
            for (int column = 0; column < size; column++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((column * Samples + sx + 0.5f) * step, (row * Samples + sy + 0.5f) * step);
                        var c = ColourAt(p);
                        // Premultiplied, so edges against the transparent corners do not darken.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }
                sum /= Samples * Samples;
                int at = (row * size + column) * 4;
                float alpha = sum.W;
                pixels[at] = ToByte(alpha > 0f ? sum.X / alpha : 0f);
                pixels[at + 1] = ToByte(alpha > 0f ? sum.Y / alpha : 0f);
                pixels[at + 2] = ToByte(alpha > 0f ? sum.Z / alpha : 0f);
                pixels[at + 3] = ToByte(alpha);
            }
        }
        return pixels;
    }

    private static Vector4 ColourAt(Vector2 p)
    {
        if (!InRoundedSquare(p))
        {
            return Vector4.Zero;
        }
        if (Vector2.Distance(p, BallAt) <= BallRadius)
        {
            return Vector2.Distance(p, BallAt + new Vector2(-0.07f, -0.07f)) <= 0.05f ? Glint : Ball;
        }
        if (Vector2.Distance(p, HookAt) <= HookRadius)
        {
            return Hook;
        }
        return DistanceToSegment(p, HookAt, BallAt) <= RopeHalfWidth ? Rope : Tile;
    }

    private static bool InRoundedSquare(Vector2 p)
    {
        var inner = Vector2.Clamp(p, new Vector2(TileRadius), new Vector2(1f - TileRadius));
        return p.X >= 0f && p.X <= 1f && p.Y >= 0f && p.Y <= 1f && Vector2.Distance(p, inner) <= TileRadius;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);

    private static Vector4 Rgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
