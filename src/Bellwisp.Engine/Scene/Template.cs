namespace Bellwisp.Engine.Scene;

/// <summary>
/// Builds a fresh, detached object tree each time it is instantiated. The builder sets fields
/// (scene data) on components before any callback runs; callbacks run when the tree is attached.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>A detached tree; attach it with <see cref="Scene.Instantiate(Template, Transform?)"/>.</summary>
    public GameObject Build()
    {
        var root = _build();
        if (root.Scene is not null)
        {
            throw new InvalidOperationException($"Template '{Name}' returned an object that is already in a scene.");
        }
        return root;
    }

    public override string ToString() => Name;
}
