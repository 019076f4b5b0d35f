namespace Bellwisp.Engine.Scene;

/// <summary>
/// A node of the scene: a transform, a name, a tag, a layer, an active flag and a list of components.
/// A new object is detached (no scene) until it is instantiated or added to a scene; a detached tree is
/// what a template builds, and its components get no callbacks until it is attached.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private int _layer;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer index (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer != value)
            {
                _layer = value;
                Transform.NotifyListeners();
            }
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene this object lives in, or null while it is a detached template tree.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.ActiveSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    internal List<Component> Components => _components;

    /// <summary>A note physics keeps of which contact handlers are among the live components here, or -1 when it
    /// must be worked out again: set to -1 whenever a component is added or destroyed.</summary>
    internal int ContactHandlers { get; set; } = -1;

    /// <summary>Whether <see cref="HasUiTargets"/> must be worked out again; always set on every ancestor of a
    /// stale object.</summary>
    internal bool UiTargetsStale { get; set; } = true;

    /// <summary>Whether this object or one below it has a graphic the pointer may hit (the UI's pointer pass
    /// skips the others).</summary>
    internal bool HasUiTargets { get; set; }

    /// <summary>Something here changed what the pointer may hit: this object and its ancestors work it out again.</summary>
    internal void MarkUiTargetsStale()
    {
        Scene?.Engine.UI.NoteChange();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.UiTargetsStale)
            {
                return;
            }
            go.UiTargetsStale = true;
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }
        var component = new T();
        component.GameObject = this;
        _components.Add(component);
        ContactHandlers = -1;
        MarkUiTargetsStale();
        if (Scene is not null && ActiveInHierarchy)
        {
            Scene.Lifecycle.Activate(component);
        }
        return component;
    }

    public void SetActive(bool active)
    {
        if (active == ActiveSelf)
        {
            return;
        }
        bool parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        ActiveSelf = active;
        if (Scene is null || !parentActive || IsDestroyed)
        {
            return;
        }
        if (active)
        {
            Scene.Lifecycle.ActivateTree(this);
        }
        else
        {
            Scene.Lifecycle.DeactivateTree(this);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found && !_components[i].IsDestroyed)
            {
                return found;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every live component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found && !_components[i].IsDestroyed)
            {
                results.Add(found);
            }
        }
    }

    /// <summary>First component of type T on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        return FindInChildren<T>(this, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            CollectInChildren(this, results, includeInactive);
        }
    }

    /// <summary>First component of type T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    internal void OnParentChanged(bool wasActiveInHierarchy)
    {
        var parentScene = Transform.Parent?.GameObject.Scene;
        if (Scene is null && parentScene is not null)
        {
            parentScene.Attach(this);
            return;
        }
        if (Scene is null)
        {
            return;
        }
        Scene.OnRootChanged(this);
        bool nowActive = ActiveInHierarchy;
        if (nowActive && !wasActiveInHierarchy)
        {
            Scene.Lifecycle.ActivateTree(this);
        }
        else if (!nowActive && wasActiveInHierarchy)
        {
            Scene.Lifecycle.DeactivateTree(this);
        }
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        var own = go.GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!includeInactive && !child.ActiveSelf)
            {
                continue;
            }
            var found = FindInChildren<T>(child, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void CollectInChildren<T>(GameObject go, List<T> results, bool includeInactive) where T : class
    {
        go.GetComponents(results);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (includeInactive || child.ActiveSelf)
            {
                CollectInChildren(child, results, includeInactive);
            }
        }
    }
}
