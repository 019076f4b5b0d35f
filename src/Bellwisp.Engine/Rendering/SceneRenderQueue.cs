using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Rendering;

/// <summary>
/// What a host draws this frame: the main camera and every visible renderer of the scene, in scene order
/// (parents before children, siblings in order). The lists are refilled in place by <see cref="Collect"/>,
/// so a steady scene costs no allocation per frame.
/// </summary>
public sealed class SceneRenderQueue
{
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<WorldText> _texts = new();
    private Camera.Camera? _firstCamera;
    private Camera.Camera? _taggedCamera;

    /// <summary>The live camera on the object tagged <see cref="Camera.Camera.MainCameraTag"/>, else the first live camera.</summary>
    public Camera.Camera? MainCamera { get; private set; }

    public IReadOnlyList<MeshRenderer> Meshes => _meshes;

    public IReadOnlyList<LineRenderer> Lines => _lines;

    public IReadOnlyList<TrailRenderer> Trails => _trails;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    public IReadOnlyList<WorldText> Texts => _texts;

    /// <summary>Refills the queue from the scene as it is now (call after the frame ran).</summary>
    public void Collect(Scene.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _meshes.Clear();
        _lines.Clear();
        _trails.Clear();
        _particleSystems.Clear();
        _texts.Clear();
        _firstCamera = null;
        _taggedCamera = null;
        for (int i = 0; i < scene.RootCount; i++)
        {
            Visit(scene.GetRoot(i));
        }
        MainCamera = _taggedCamera ?? _firstCamera;
    }

    private void Visit(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }
            switch (component)
            {
                case MeshRenderer mesh when mesh.Visible:
                    _meshes.Add(mesh);
                    break;
                case LineRenderer line when line.Visible && line.PositionCount >= 2:
                    _lines.Add(line);
                    break;
                case TrailRenderer trail when trail.Visible:
                    _trails.Add(trail);
                    break;
                case ParticleSystem particles when particles.Visible && particles.ParticleCount > 0:
                    _particleSystems.Add(particles);
                    break;
                case WorldText text when text.Visible && text.Text.Length > 0:
                    _texts.Add(text);
                    break;
                case Camera.Camera camera:
                    _firstCamera ??= camera;
                    if (_taggedCamera is null && go.CompareTag(Camera.Camera.MainCameraTag))
                    {
                        _taggedCamera = camera;
                    }
                    break;
            }
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i).GameObject);
        }
    }
}
