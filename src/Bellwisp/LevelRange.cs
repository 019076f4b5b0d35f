namespace Bellwisp;

/// <summary>Levels First to Last, both included (--levels A-B).</summary>
public readonly record struct LevelRange(int First, int Last)
{
    public bool Contains(int level) => level >= First && level <= Last;

    public override string ToString() => $"{First}-{Last}";
}
