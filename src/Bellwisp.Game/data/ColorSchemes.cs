using System.Numerics;
using Bellwisp.Game.Data;
using Bellwisp.Game.Utils;
using static Bellwisp.Game.Utils.Palette;

namespace Bellwisp.Game.Data;

/// <summary>The colour schemes a level is drawn in: a calm background and a foreground that reads well on it.</summary>
public static class ColorSchemes
{
    /// <summary>The colour of what kills: spikes, the saw's teeth and hub.</summary>
    public static readonly Vector4 Hazard = Rgb(0xE6394A);

    /// <summary>
    /// The least ΔE a colour-blind-safe scheme keeps between its background, its foreground (walls and crates) and
    /// the hazards, seen normally and under each of <see cref="ColorVision.All"/>: well past a glance's threshold.
    /// </summary>
    public const float SafeContrast = 25f;

    public static readonly LevelColors[] All =
    [
        Scheme(0x2B2D5C, 0xFF8A65), // night indigo, coral
        Scheme(0x1F4E5F, 0xFFD166), // deep teal, sunflower
        Scheme(0x3D2C5E, 0x7EE0C3), // plum, mint
        Scheme(0x213A2E, 0xF4A259), // forest, apricot
        Scheme(0x4A2040, 0x9AD1FF), // wine, sky
        Scheme(0x263046, 0xF6F1E9), // slate, cream
    ];

    /// <summary>The schemes a player with a colour-vision deficiency tells apart at a glance (the settings' colour-safe switch).</summary>
    public static readonly LevelColors[] ColorBlindSafe = Array.FindAll(All, IsColorBlindSafe);

    /// <summary>True when background, foreground and hazards stay <see cref="SafeContrast"/> apart under every deficiency.</summary>
    public static bool IsColorBlindSafe(LevelColors scheme) =>
        ColorVision.WorstDeltaE(scheme.Foreground, scheme.Background) >= SafeContrast
        && ColorVision.WorstDeltaE(Hazard, scheme.Foreground) >= SafeContrast
        && ColorVision.WorstDeltaE(Hazard, scheme.Background) >= SafeContrast;

    private static LevelColors Scheme(int background, int foreground) => new(Rgb(background), Rgb(foreground));
}
