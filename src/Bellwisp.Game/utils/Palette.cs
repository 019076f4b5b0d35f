using System.Numerics;

namespace Bellwisp.Game.Utils;

/// <summary>Colours written as 0xRRGGBB in the templates, art and tables.</summary>
internal static class Palette
{
    public static Vector4 Rgb(int hex) =>
        new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, 1f);
}
