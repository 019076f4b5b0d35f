using System.Numerics;
using Bellwisp.Engine.Core;

namespace Bellwisp.Engine.Scene;

/// <summary>
/// The one scene of a run: its root objects, component callbacks, routines, delayed calls and the
/// structural changes (instantiation now, destruction at the end of the frame or after a delay).
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, double DueAt)> _delayedDestroys = new();
    private readonly List<GameObject> _walk = new();
    private readonly List<GameObject> _withDestroyedComponents = new();

    internal Scene(GameEngine engine)
    {
        Engine = engine;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Invokes = new InvokeList(this);
    }

    public GameEngine Engine { get; }

    public int RootCount => _roots.Count;

    internal Lifecycle Lifecycle { get; }

    internal RoutineRunner Routines { get; }

    internal InvokeList Invokes { get; }

    public GameObject GetRoot(int index) => _roots[index];

    /// <summary>Creates an empty object in the scene (callbacks of components added later run at once).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            Attach(go);
        }
        return go;
    }

    /// <summary>Builds the template's tree, places it under <paramref name="parent"/> with the template's own
    /// local placement, and runs the creation callbacks before returning.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        var root = template.Build();
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            Attach(root);
        }
        return root;
    }

    /// <summary>Like <see cref="Instantiate(Template, Transform?)"/>, at a world position and rotation.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = template.Build();
        if (parent is not null)
        {
            // Place in the parent's frame before attaching so the creation callbacks see the final pose.
            var local = parent.InverseTransformPoint(position);
            root.Transform.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation;
            root.Transform.LocalPosition = local;
            root.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            root.Transform.SetPositionAndRotation(position, rotation);
            Attach(root);
        }
        return root;
    }

    /// <summary>Destroys at the end of the frame, or after a delay in seconds of scaled time.</summary>
    public void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        if (delaySeconds > 0f)
        {
            _delayedDestroys.Add((target, Engine.Time.Time + delaySeconds));
        }
        else if (!_destroyQueue.Contains(target))
        {
            _destroyQueue.Add(target);
        }
    }

    /// <summary>Destroys now: callbacks run and the object reads as absent when this returns.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case GameObject go:
                DestroyObject(go);
                break;
            case Component c:
                Lifecycle.DestroyComponent(c);
                // The slot stays (read as absent) until the end of the frame, so a pass over the object's
                // components that is running now, such as its wake-up, does not skip the next one.
                if (!_withDestroyedComponents.Contains(c.GameObject))
                {
                    _withDestroyedComponents.Add(c.GameObject);
                }
                break;
        }
    }

    /// <summary>First active object with the tag, in scene order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindInTree(_roots[i], tag, byTag: true, includeInactive: false);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>First object with the name, active or not, in scene order.</summary>
    public GameObject? Find(string name, bool includeInactive = true)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindInTree(_roots[i], name, byTag: false, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = _roots[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        for (int i = 0; i < _roots.Count; i++)
        {
            _roots[i].GetComponentsInChildren(results, includeInactive);
        }
        return results;
    }

    /// <summary>Every object of the scene, depth first; the list is reused between calls.</summary>
    public IReadOnlyList<GameObject> AllObjects(bool includeInactive = true)
    {
        _walk.Clear();
        for (int i = 0; i < _roots.Count; i++)
        {
            Collect(_roots[i], includeInactive);
        }
        return _walk;
    }

    internal void Attach(GameObject root)
    {
        if (root.Scene is not null)
        {
            return;
        }
        SetScene(root);
        if (root.Transform.Parent is null)
        {
            _roots.Add(root);
        }
        if (root.ActiveInHierarchy)
        {
            Lifecycle.ActivateTree(root);
        }
    }

    internal void OnRootChanged(GameObject go)
    {
        bool isRoot = go.Transform.Parent is null;
        int index = _roots.IndexOf(go);
        if (isRoot && index < 0)
        {
            _roots.Add(go);
        }
        else if (!isRoot && index >= 0)
        {
            _roots.RemoveAt(index);
        }
    }

    internal void RunDelayedDestroys()
    {
        double now = Engine.Time.Time;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].DueAt <= now)
            {
                Destroy(_delayedDestroys[i].Target);
                _delayedDestroys.RemoveAt(i);
            }
        }
    }

    /// <summary>The end-of-frame commit point for destruction.</summary>
    internal void FlushDestroyQueue()
    {
        // OnDestroy may queue more; they are destroyed in this same flush.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyImmediate(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
        for (int i = 0; i < _withDestroyedComponents.Count; i++)
        {
            _withDestroyedComponents[i].Components.RemoveAll(static c => c.IsDestroyed);
        }
        _withDestroyedComponents.Clear();
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        RunDestroyCallbacks(go);
        MarkDestroyed(go);
        var parent = go.Transform.Parent;
        if (parent is not null)
        {
            parent.DetachChild(go.Transform);
        }
        else
        {
            _roots.Remove(go);
        }
    }

    private void RunDestroyCallbacks(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Lifecycle.DestroyComponent(components[i]);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            RunDestroyCallbacks(t.GetChild(i).GameObject);
        }
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            MarkDestroyed(t.GetChild(i).GameObject);
        }
    }

    private void SetScene(GameObject go)
    {
        go.Scene = this;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetScene(t.GetChild(i).GameObject);
        }
    }

    private void Collect(GameObject go, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveSelf)
        {
            return;
        }
        _walk.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i).GameObject, includeInactive);
        }
    }

    // A name or tag rather than a predicate: a lambda capturing it would be allocated on every search.
    private static GameObject? FindInTree(GameObject go, string key, bool byTag, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveSelf)
        {
            return null;
        }
        if (byTag ? go.CompareTag(key) : go.Name == key)
        {
            return go;
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindInTree(t.GetChild(i).GameObject, key, byTag, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }
}
