namespace Bellwisp.Tests.Support;

/// <summary>A test that opens the real window: skipped, saying why, only where Xvfb is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Xvfb.IsInstalled)
        {
            Skip = Xvfb.NotInstalledMessage;
        }
    }
}
