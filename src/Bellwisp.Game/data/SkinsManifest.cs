using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Data;

/// <summary>Ball skins in ascending unlock level. Lookups follow array order; nothing is sorted.</summary>
public sealed class SkinsManifest : Component
{
    public SkinData[] Skins { get; set; } = [];

    /// <summary>Every skin unlocked at <paramref name="level"/>, in manifest order (a new array, maybe empty).</summary>
    public SkinData[] GetUnlocked(int level) => Array.FindAll(Skins, s => s.UnlockLevel <= level);

    /// <summary>The last skin unlocked at <paramref name="level"/>: the most recent one; null when none is.</summary>
    public SkinData? GetPrevious(int level)
    {
        SkinData? found = null;
        foreach (var skin in Skins)
        {
            if (skin.UnlockLevel <= level)
            {
                found = skin;
            }
        }
        return found;
    }

    /// <summary>The first skin that unlocks after <paramref name="level"/>; null when none does.</summary>
    public SkinData? GetNext(int level)
    {
        foreach (var skin in Skins)
        {
            if (skin.UnlockLevel > level)
            {
                return skin;
            }
        }
        return null;
    }
}
