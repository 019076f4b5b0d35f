using System.Numerics;
using Bellwisp.Game.Data;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// The ball skins, in ascending unlock level: the shell, the trail and the sparks take the skin's colour, and
/// the rope takes a lighter tint of it. A new one comes every few levels early on, then more rarely.
/// </summary>
public static class Skins
{
    public static readonly SkinData[] All =
    [
        Skin(1, "Ember", 0xFF7A3D),
        Skin(3, "Lagoon", 0x2EC4B6),
        Skin(6, "Meadow", 0x8AC926),
        Skin(10, "Orchid", 0xC77DFF),
        Skin(15, "Sunbeam", 0xFFD23F),
        Skin(21, "Frost", 0x9AD1FF),
        Skin(28, "Ruby", 0xE63946),
    ];

    private static SkinData Skin(int unlockLevel, string name, int rgb)
    {
        var color = Palette.Rgb(rgb);
        // Halfway to white: the rope reads as the skin's but stays visible against any scheme.
        var rope = Vector4.Lerp(color, Vector4.One, 0.5f);
        return new SkinData(unlockLevel, BallTemplates.Skin(name, color), rope) { Color = color };
    }
}
