namespace Bellwisp.Engine.Scene;

/// <summary>
/// Named physics layers (0..31). "Default" is 0; other names get the next free index the first time they
/// are asked for, the same in every scene of the process.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    private static readonly object Gate = new();
    private static readonly List<string> Names = ["Default"];

    public static int Get(string name)
    {
        lock (Gate)
        {
            int index = Names.IndexOf(name);
            if (index >= 0)
            {
                return index;
            }
            if (Names.Count >= 32)
            {
                throw new InvalidOperationException($"No free physics layer for '{name}': 32 are in use.");
            }
            Names.Add(name);
            return Names.Count - 1;
        }
    }

    public static string NameOf(int layer)
    {
        lock (Gate)
        {
            return layer >= 0 && layer < Names.Count ? Names[layer] : layer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A bit mask over the named layers.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            mask |= 1 << Get(name);
        }
        return mask;
    }
}
