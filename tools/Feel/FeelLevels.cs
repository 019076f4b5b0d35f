/*
 * Builds two level files in a fresh temporary folder, both from one walled shaft template that
 * differs only in its name and pegs. FeelProbe aims at the same peg positions and height that are
 * written here, so the level and the measurements stay in step.
 */
using System.Globalization;
using System.Text;

namespace Bellwisp.Feel;

/// <summary>
/// The probe levels, written as level files: a shaft of staggered pegs 10 apart with nothing else in it, and a
/// single peg 20 units over the ball's start.
/// </summary>
internal static class FeelLevels
{
    /// <summary>
    /// Level numbers, which must match the digits in the file names Write uses.
    /// </summary>
    public const int Pegs = 1;
    public const int OnePeg = 2;

    public const float PegSpacing = 10f;
    public const float PegSide = 6f;
    public const float OnePegHeight = 20f;
    /// <summary>
    /// Also sets the peg count: 900 / 10 - 5 gives 85 pegs, at heights 10 to 850, the first at x =
    /// -6.
    /// </summary>
    public const float ShaftTop = 900f;

    /// <summary>The pegs of the staggered shaft, lowest first.</summary>
    public static IReadOnlyList<System.Numerics.Vector2> PegPositions { get; } = Enumerable.Range(1, (int)(ShaftTop / PegSpacing) - 5)
        .Select(i => new System.Numerics.Vector2(i % 2 == 0 ? PegSide : -PegSide, i * PegSpacing)).ToList();

    /// <summary>
    /// Each call makes a new folder and leaves its deletion to the caller.
    /// </summary>
    public static string Write()
    {
        string dir = Directory.CreateTempSubdirectory("bellwisp-feel-").FullName;
        var pegs = new StringBuilder();
        foreach (var peg in PegPositions)
        {
            pegs.Append(CultureInfo.InvariantCulture, $"    {{ \"type\": \"peg\", \"position\": [{peg.X}, {peg.Y}] }},\n");
        }
        File.WriteAllText(Path.Combine(dir, "Level1.json"), Shaft("Staggered pegs", pegs.ToString()));
        File.WriteAllText(Path.Combine(dir, "Level2.json"),
            Shaft("One peg", string.Create(CultureInfo.InvariantCulture, $"    {{ \"type\": \"peg\", \"position\": [0, {OnePegHeight}] }},\n")));
        return dir;
    }

    /// <summary>
    /// Pieces go in unescaped ahead of the exit, so non-empty text must end with a comma.
    /// </summary>
    private static string Shaft(string name, string pieces) => string.Create(CultureInfo.InvariantCulture, $$"""
        {
          "name": "{{name}}",
          "pieces": [
            { "type": "wall", "position": [0, -11], "size": [32, 20] },
            { "type": "wall", "position": [-16, {{ShaftTop / 2}}], "size": [1, {{ShaftTop + 20}}] },
            { "type": "wall", "position": [16, {{ShaftTop / 2}}], "size": [1, {{ShaftTop + 20}}] },
        {{pieces}}    { "type": "exit", "position": [0, {{ShaftTop + 50}}], "size": [30, 20] }
          ]
        }
        """);
}
