using Bellwisp.Engine.Core;

namespace Bellwisp;

/// <summary>
/// What both hosts share for one run: the engine with the game built into it, the store, the script and
/// the trace. A host owns only its loop: it feeds input, calls <see cref="Frame"/>, and draws.
/// </summary>
public sealed class HostSession : IDisposable
{
    public HostSession(HostOptions options, GameEngine engine)
    {
        Options = options;
        Engine = engine;
    }

    public HostOptions Options { get; }

    public GameEngine Engine { get; }

    /// <summary>True once the script's "until" time has passed (never without a script).</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Applies script events that fall due, then runs one engine frame.</summary>
    public void Frame(double unscaledDelta)
    {
        Engine.RunFrame(unscaledDelta);
    }

    public void Dispose()
    {
        IsFinished = true;
    }
}
