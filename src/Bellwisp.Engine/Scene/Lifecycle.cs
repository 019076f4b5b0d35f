namespace Bellwisp.Engine.Scene;

/// <summary>
/// Drives component callbacks: wake-up, enable/disable, the start queue and the opt-in update lists.
/// Lists are iterated by index and compacted after a pass, so steady frames allocate nothing.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Scene _scene;
    // The calls are kept as delegates bound to each component's own method: one interface call site reaching
    // dozens of component types goes through the runtime's resolve stub every time, a delegate calls directly.
    private readonly ComponentList<Action> _updatables = new();
    private readonly ComponentList<Action> _fixedUpdatables = new();
    private readonly List<Component> _startQueue = new();

    public Lifecycle(Scene scene)
    {
        _scene = scene;
    }

    public int UpdatableCount => _updatables.Count;

    /// <summary>Wakes and enables one component of an object that is active in the hierarchy.</summary>
    public void Activate(Component c)
    {
        if (c.IsDestroyed || c.GameObject.IsDestroyed)
        {
            return;
        }
        if (!c.IsAwake)
        {
            c.IsAwake = true;
            Guard(c, "Awake", static x => x.Awake());
        }
        Refresh(c);
    }

    /// <summary>Re-evaluates whether the component should be live and fires OnEnable/OnDisable on a change.</summary>
    public void Refresh(Component c)
    {
        if (!c.IsAwake || c.IsDestroyed)
        {
            return;
        }
        bool shouldBeLive = c.Enabled && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;
        if (shouldBeLive == c.IsLive)
        {
            return;
        }
        c.IsLive = shouldBeLive;
        if (shouldBeLive)
        {
            if (c is IUpdatable u)
            {
                _updatables.Add(c, c.UpdateCall ??= u.Update);
            }
            if (c is IFixedUpdatable f)
            {
                _fixedUpdatables.Add(c, c.FixedUpdateCall ??= f.FixedUpdate);
            }
            if (!c.IsStarted)
            {
                _startQueue.Add(c);
            }
            Guard(c, "OnEnable", static x => x.OnEnable());
        }
        else
        {
            RemoveFromUpdates(c);
            Guard(c, "OnDisable", static x => x.OnDisable());
        }
    }

    /// <summary>Wakes/enables every component under <paramref name="root"/> that is now active, pre-order.</summary>
    public void ActivateTree(GameObject root)
    {
        if (!root.ActiveSelf || root.IsDestroyed)
        {
            return;
        }
        var components = root.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Activate(components[i]);
            if (!root.ActiveInHierarchy || root.IsDestroyed)
            {
                return; // a callback switched the object off or destroyed it
            }
        }
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            ActivateTree(t.GetChild(i).GameObject);
        }
    }

    public void DeactivateTree(GameObject root)
    {
        var components = root.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Refresh(components[i]);
        }
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            DeactivateTree(t.GetChild(i).GameObject);
        }
    }

    public void RunPendingStarts()
    {
        // Starts may queue more components (objects instantiated in Start); they run in this pass too.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.IsLive && !c.IsStarted && !c.IsDestroyed)
            {
                c.IsStarted = true;
                Guard(c, "Start", static x => x.Start());
            }
        }
        _startQueue.Clear();
    }

    public void RunUpdates()
    {
        var list = _updatables;
        // Over the awake entries alone while the list stays as it was; from a call that changes it on, over the whole
        // list from the entry after that call, as it then stands. A pass after a change walks the whole list.
        if (!list.BeginAwakePass(out var awake))
        {
            RunUpdatesFrom(0);
        }
        for (int i = 0; i < awake.Length; i++)
        {
            var (owner, target, index) = awake[i];
            if (owner.IsLive && owner.IsStarted)
            {
                try
                {
                    target();
                }
                catch (Exception e)
                {
                    _scene.Engine.ReportException(e, owner, "Update");
                }
                if (list.Changed)
                {
                    RunUpdatesFrom(index + 1);
                    break;
                }
            }
        }
        list.EndPass();
    }

    private void RunUpdatesFrom(int start)
    {
        var items = _updatables.PassItems;
        for (int i = start; i < items.Length; i++)
        {
            var (owner, target) = items[i];
            // A resting entry has no target: skipped without reading its component.
            if (target is not null && owner is not null && owner.IsLive && owner.IsStarted)
            {
                try
                {
                    target();
                }
                catch (Exception e)
                {
                    _scene.Engine.ReportException(e, owner, "Update");
                }
            }
        }
    }

    public void RunFixedUpdates()
    {
        _fixedUpdatables.BeginPass();
        var items = _fixedUpdatables.PassItems;
        for (int i = 0; i < items.Length; i++)
        {
            var (owner, target) = items[i];
            if (owner is not null && owner.IsLive && owner.IsStarted)
            {
                try
                {
                    target!();
                }
                catch (Exception e)
                {
                    _scene.Engine.ReportException(e, owner, "FixedUpdate");
                }
            }
        }
        _fixedUpdatables.EndPass();
    }

    /// <summary>Takes a live component's per-frame call out of the pass, in place, until <see cref="WakeUpdates"/>
    /// or until it stops being live (it comes back awake when it is live again).</summary>
    public void RestUpdates(Component c)
    {
        if (c.IsLive && !c.UpdatesResting && c is IUpdatable)
        {
            c.UpdatesResting = true;
            _updatables.SetTarget(c, null);
        }
    }

    /// <summary>Puts a resting component's per-frame call back where it was in the pass.</summary>
    public void WakeUpdates(Component c)
    {
        if (c.UpdatesResting)
        {
            c.UpdatesResting = false;
            _updatables.SetTarget(c, c.UpdateCall);
        }
    }

    /// <summary>Takes a component that stops being live out of the update lists it was added to. Only those are
    /// searched: an object switched off (a gem picked up) has mostly components in neither list, and a search
    /// that finds nothing runs to the end of the list.</summary>
    private void RemoveFromUpdates(Component c)
    {
        c.UpdatesResting = false;
        if (c is IUpdatable)
        {
            _updatables.Remove(c);
        }
        if (c is IFixedUpdatable)
        {
            _fixedUpdatables.Remove(c);
        }
    }

    /// <summary>Runs OnDisable and OnDestroy for one component and marks it destroyed.</summary>
    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.IsLive)
        {
            c.IsLive = false;
            RemoveFromUpdates(c);
            Guard(c, "OnDisable", static x => x.OnDisable());
        }
        if (c.IsAwake)
        {
            Guard(c, "OnDestroy", static x => x.OnDestroy());
        }
        c.IsDestroyed = true;
        c.GameObject.ContactHandlers = -1;
        _scene.Routines.StopAll(c);
        _scene.Invokes.CancelAll(c);
    }

    private void Guard(Component c, string callback, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            _scene.Engine.ReportException(e, c, callback);
        }
    }
}
