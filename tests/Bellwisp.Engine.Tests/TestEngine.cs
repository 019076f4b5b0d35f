
namespace Bellwisp.Engine.Tests;

/// <summary>A fresh engine on a fixed 60 fps clock that rethrows callback failures.</summary>
internal static class TestEngine
{
    public const double Frame = 1.0 / 60.0;

    public static GameEngine Create() => new() { ThrowOnCallbackException = true };

    public static void RunFrames(this GameEngine engine, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.RunFrame(Frame);
        }
    }

    public static void RunSeconds(this GameEngine engine, double seconds) =>
        engine.RunFrames((int)Math.Round(seconds / Frame));
}
