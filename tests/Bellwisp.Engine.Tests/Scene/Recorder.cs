/*
 * Records the order of callbacks: each method appends one entry to Log, so instances given the
 * same list interleave their entries in true call order.
 */
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Scene;

/// <summary>Writes every callback it receives into a shared log as "name:Callback".</summary>
internal sealed class Recorder : Component, IUpdatable, IFixedUpdatable
{
    public List<string> Log { get; set; } = new();

    public string Label { get; set; } = "";

    public Action<Recorder>? OnAwake { get; set; }

    protected internal override void Awake()
    {
        // The entry is added before the hook runs, so whatever OnAwake triggers is logged after
        // this Awake line.
        Log.Add($"{Label}:Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Log.Add($"{Label}:OnEnable");

    protected internal override void OnDisable() => Log.Add($"{Label}:OnDisable");

    protected internal override void Start() => Log.Add($"{Label}:Start");

    protected internal override void OnDestroy() => Log.Add($"{Label}:OnDestroy");

    public void Update() => Log.Add($"{Label}:Update");

    public void FixedUpdate() => Log.Add($"{Label}:FixedUpdate");

    public void Reload() => Log.Add($"{Label}:Reload");
}
