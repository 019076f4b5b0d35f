namespace Bellwisp.Tests.Reliability;

/// <summary>A test that makes the data dir read-only under a running game: skipped, saying why, where that cannot be tested.</summary>
public sealed class ReadOnlyFactAttribute : FactAttribute
{
    public ReadOnlyFactAttribute()
    {
        if (ChildGame.CannotTestReadOnly is { } reason)
        {
            Skip = reason;
        }
    }
}
