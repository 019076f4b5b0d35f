using System.Collections;
using System.Numerics;
using Bellwisp.Engine.Core;

namespace Bellwisp.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order:
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the object is first active in an attached scene: inside the
/// instantiation call for an active template, or at the first activation for one instantiated inactive.</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> whenever the component becomes live or stops being
/// live (awake, enabled, object active in hierarchy).</item>
/// <item><see cref="Start"/> once, before the component's first frame or physics step, if it is live then.</item>
/// <item>Per frame <see cref="IUpdatable.Update"/> and per physics step <see cref="IFixedUpdatable.FixedUpdate"/>
/// for components that implement them, while live.</item>
/// <item>Contact and trigger callbacks (physics) whether or not the component is enabled.</item>
/// <item><see cref="OnDestroy"/> once, when destroyed, if it had woken.</item>
/// </list>
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    // An object joins a scene once and stays in it, and a scene has one engine: kept from the first lookup, as
    // per-frame components ask for their clock and input every frame.
    private GameEngine? _engine;

    protected Component()
    {
        // Contact delivery asks this of every component on an object each step: the type checks are made once.
        HandlesCollisions = this is Physics.ICollisionHandler;
        HandlesTriggers = this is Physics.ITriggerHandler;
    }

    /// <summary>The owning object; set before any callback runs.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            GameObject.Scene?.Lifecycle.Refresh(this);
        }
    }

    /// <summary>True while the component receives per-frame and per-step calls.</summary>
    public bool IsActiveAndEnabled => IsLive;

    /// <summary>The engine this component runs in. Only valid once the object is attached to a scene.</summary>
    public GameEngine Engine => _engine ?? FindEngine();

    public Scene Scene => Engine.Scene;

    public EngineTime Time => Engine.Time;

    /// <summary>Whether it is an <see cref="Physics.ICollisionHandler"/>.</summary>
    internal bool HandlesCollisions { get; }

    /// <summary>Whether it is an <see cref="Physics.ITriggerHandler"/>.</summary>
    internal bool HandlesTriggers { get; }

    internal bool IsAwake { get; set; }

    internal bool IsLive { get; set; }

    internal bool IsStarted { get; set; }

    /// <summary>The component's <see cref="IUpdatable.Update"/> as a delegate, made at its first enable and kept.</summary>
    internal Action? UpdateCall { get; set; }

    /// <summary>Its per-frame call is out of the pass until it is woken (see <see cref="RestUpdates"/>).</summary>
    internal bool UpdatesResting { get; set; }

    /// <summary>The component's <see cref="IFixedUpdatable.FixedUpdate"/> as a delegate, made at its first enable and kept.</summary>
    internal Action? FixedUpdateCall { get; set; }

    /// <summary>
    /// Takes this live component's <see cref="IUpdatable.Update"/> out of the per-frame pass while it has nothing to
    /// do, until <see cref="WakeUpdates"/>: a resting component costs the pass nothing. It keeps its place in the
    /// pass's order; switched off and on again it comes back awake. Whatever can give it work must wake it.
    /// </summary>
    protected void RestUpdates() => GameObject.Scene?.Lifecycle.RestUpdates(this);

    /// <summary>Puts this component's per-frame call back in the pass, where it was; a call still ahead in the
    /// current pass runs in it.</summary>
    protected internal void WakeUpdates() => GameObject.Scene?.Lifecycle.WakeUpdates(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a routine on this component; its first step runs inside this call.
    /// It stops when this component or its object is destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> after
    /// <paramref name="delaySeconds"/> of scaled time, unless this object is destroyed first.</summary>
    public void Invoke(string methodName, float delaySeconds) => Scene.Invokes.Add(this, methodName, delaySeconds);

    public void CancelInvoke(string methodName) => Scene.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Scene.Invokes.IsPending(this, methodName);

    public GameObject Instantiate(Template template, Transform? parent = null) => Scene.Instantiate(template, parent);

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.Instantiate(template, position, rotation, parent);

    /// <summary>Destroys at the end of this frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(EngineObject? target, float delaySeconds = 0f) => Scene.Destroy(target, delaySeconds);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";

    // Out of line, so that the getter above is small enough to be inlined into every caller.
    private GameEngine FindEngine() => _engine = GameObject.Scene?.Engine
        ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a scene yet.");
}
