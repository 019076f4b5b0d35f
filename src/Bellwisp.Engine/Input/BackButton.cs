using Bellwisp.Engine.Core;

namespace Bellwisp.Engine.Input;

/// <summary>
/// The platform's back action (Esc on the desktop). Screens and popups register a handler while they are
/// up; the one registered last wins, so a popup over a screen closes first.
/// </summary>
public sealed class BackButton
{
    private readonly List<Action> _handlers = new();
    private readonly GameEngine _engine;

    internal BackButton(GameEngine engine)
    {
        _engine = engine;
    }

    public int HandlerCount => _handlers.Count;

    public void Register(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    /// <summary>
    /// Keeps <paramref name="handler"/> registered once while <paramref name="registered"/> is true and not at all
    /// otherwise, however often it is called: for a screen that sets its handler on every change of what it shows.
    /// </summary>
    public void SetRegistered(Action handler, bool registered)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_handlers.Contains(handler) == registered)
        {
            return;
        }
        if (registered)
        {
            _handlers.Add(handler);
        }
        else
        {
            Unregister(handler);
        }
    }

    /// <summary>Removes the most recent registration of <paramref name="handler"/>; false if it had none.</summary>
    public bool Unregister(Action handler)
    {
        int index = _handlers.LastIndexOf(handler);
        if (index < 0)
        {
            return false;
        }
        _handlers.RemoveAt(index);
        return true;
    }

    /// <summary>Runs the last registered handler, on the engine's main-thread context; false when none is registered.</summary>
    public bool TryInvoke()
    {
        if (_handlers.Count == 0)
        {
            return false;
        }
        var handler = _handlers[^1];
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_engine.MainThread);
        try
        {
            handler();
        }
        catch (Exception e)
        {
            _engine.ReportException(e, null, "back button");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        return true;
    }
}
