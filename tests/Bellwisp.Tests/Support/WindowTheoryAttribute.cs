namespace Bellwisp.Tests.Support;

/// <summary>A table of tests that open the real window: skipped, saying why, only where Xvfb is missing.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Xvfb.IsInstalled)
        {
            Skip = Xvfb.NotInstalledMessage;
        }
    }
}
