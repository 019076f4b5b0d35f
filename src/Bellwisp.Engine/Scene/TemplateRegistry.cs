/*
 * Maps resource paths to templates: callers register a template or a bare build function, then
 * fetch it with Load, which throws on a missing path, or TryLoad, which returns false.
 */
namespace Bellwisp.Engine.Scene;

/// <summary>Templates registered under resource paths such as "Prefabs/Effects/ScoreEffect".</summary>
public sealed class TemplateRegistry
{
    /// <summary>
    /// Ordinal keys are case-sensitive, so "Prefabs/A" and "prefabs/a" are separate entries.
    /// </summary>
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view, not a copy: registering a new path while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public IEnumerable<string> Paths => _templates.Keys;

    public void Register(string path, Template template)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        // The indexer replaces a template already under this path, where Add would throw.
        _templates[path] = template;
    }

    /// <summary>
    /// The path becomes the template's name, so Build's error message shows it.
    /// </summary>
    public void Register(string path, Func<GameObject> build) => Register(path, new Template(path, build));

    public bool Contains(string path) => _templates.ContainsKey(path);

    /// <summary>
    /// On a miss the out value is null despite its non-nullable type, so test the result first.
    /// </summary>
    public bool TryLoad(string path, out Template template) => _templates.TryGetValue(path, out template!);

    /// <summary>The template at <paramref name="path"/>; a missing path is an error naming it.</summary>
    public Template Load(string path) =>
        _templates.TryGetValue(path, out var template)
            ? template
            : throw new TemplateNotFoundException(path);
}

public sealed class TemplateNotFoundException(string path)
    : Exception($"No template is registered at resource path \"{path}\".")
{
    public string Path { get; } = path;
}
