namespace Bellwisp.Tests.Support;

/// <summary>A test that presses keys in the real window: skipped, saying why, where Xvfb or xdotool is missing.</summary>
public sealed class KeysFactAttribute : FactAttribute
{
    public KeysFactAttribute()
    {
        if (!XdotoolRun.IsInstalled)
        {
            Skip = XdotoolRun.NotInstalledMessage;
        }
    }
}
