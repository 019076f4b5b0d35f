using System.Numerics;
using Bellwisp.Game.Data;
using static Bellwisp.Game.Content.Palette;

namespace Bellwisp.Game.Content;

/// <summary>The colour schemes a level is drawn in: a calm background and a foreground that reads well on it.</summary>
public static class ColorSchemes
{
    public static readonly LevelColors[] All =
    [
        Scheme(0x2B2D5C, 0xFF8A65), // night indigo, coral
        Scheme(0x1F4E5F, 0xFFD166), // deep teal, sunflower
        Scheme(0x3D2C5E, 0x7EE0C3), // plum, mint
        Scheme(0x213A2E, 0xF4A259), // forest, apricot
        Scheme(0x4A2040, 0x9AD1FF), // wine, sky
        Scheme(0x263046, 0xF6F1E9), // slate, cream
    ];

    private static LevelColors Scheme(int background, int foreground) => new(Rgb(background), Rgb(foreground));
}
